using Engine.Audio;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Raylib;
using Engine.Rendering;
using Game.Scripts.Models;
using Game.Settings;

namespace Dodgeball.Startup;

/// <summary>Puts the player's settings into effect: at start, and again whenever the settings popup changes them.</summary>
public static class SettingsApplier
{
    /// <summary>The settings every run has: the sound, and the 3D view's scale.</summary>
    public static void ApplyShared(PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Sound.Volume = settings.Volume;
        Sound.Muted = settings.Muted;
        RenderScale.Fixed = settings.RenderScale;
        AimLinePalette.ColourBlind = settings.ColourBlindPalette;
    }

    /// <summary>Follows every later change in the window: its size, full screen (from the settings or F11), vertical sync and frame cap.</summary>
    public static void Follow(SettingsStore store, WindowFrontend frontend, RealtimeHost host)
    {
        ArgumentNullException.ThrowIfNull(store);
        var before = store.Current;
        store.Changed += settings =>
        {
            ApplyShared(settings);
            ApplyPacing(settings, host);
            if (settings.Fullscreen != before.Fullscreen) frontend.Window.SetFullscreen(settings.Fullscreen);
            if ((settings.WindowWidth, settings.WindowHeight) != (before.WindowWidth, before.WindowHeight))
                frontend.Window.Resize(settings.WindowWidth, settings.WindowHeight);
            if (settings.Msaa != before.Msaa) PlatformLog.Info("Settings: smooth edges change when the game next starts.");
            before = settings;
        };
        // F11 is a change of the setting too: the settings popup shows it and the next start keeps it.
        frontend.Window.FullscreenChanged += on => store.Change(s => s with { Fullscreen = on });
    }

    /// <summary>Vertical sync, or the frame cap without it.</summary>
    public static void ApplyPacing(PlayerSettings settings, RealtimeHost host)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(host);
        Application.VSyncCount = settings.VSync ? 1 : 0;
        host.TargetFrameRate = settings.VSync ? 0 : settings.FrameCap;
    }
}
