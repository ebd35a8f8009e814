using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>A mouse button going down or up, where the pointer was at that moment (window pixels from the top-left).</summary>
internal readonly record struct MouseButtonChange(MouseButton Button, bool Pressed, Vec2 Position);

/// <summary>
/// Every press and release of the window's mouse buttons in the order they came. Raylib keeps one
/// state per button and compares it once per poll, so a click whose press and release arrive in the
/// same poll (a quick touchpad tap, a click sent by a program) leaves no trace there. The queue puts
/// itself in front of Raylib's own button callback of the windowing library, passes every event on to
/// it unchanged and keeps a copy. Where that callback cannot be reached, <see cref="IsHooked"/> stays
/// false and the window falls back to the polled state.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const string RaylibLibrary = "raylib";
    private const string AnchorExport = "InitWindow";
    private const string SetCallback = "glfwSetMouseButtonCallback";

    private static readonly List<MouseButtonChange> Pending = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static nint _hookedWindow;

    public static bool IsHooked => _hookedWindow != 0 && _hookedWindow == (nint)Rl.GetWindowHandle();

    /// <summary>Puts the queue in front of the open window's button callback; true when it is (or already was).</summary>
    public static bool Hook()
    {
        if (IsHooked) return true;
        var window = (nint)Rl.GetWindowHandle();
        if (window == 0) return false;
        var anchor = ElfSymbols.Export(typeof(Rl).Assembly, RaylibLibrary, AnchorExport);
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
            ElfSymbols.Find(anchor, AnchorExport, SetCallback);
        if (set == null) return false;
        Pending.Clear();
        _raylibCallback = set(window, &OnButton);
        _hookedWindow = window;
        return true;
    }

    /// <summary>Moves the changes since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<MouseButtonChange> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
        // The cursor's own callback has already moved Raylib's position to where this press happened.
        Pending.Add(new MouseButtonChange((MouseButton)button, action != 0, Rl.GetMousePosition()));
    }
}
