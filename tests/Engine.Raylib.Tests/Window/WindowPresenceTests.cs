/*
 * Checks that WindowPresence compares each reported window state with the one before and calls the
 * focus and pause callbacks of behaviours in the world on a change. A Listener writes the calls
 * down as text, so one list shows both which came and in what order.
 */
using Engine.Frame;
using Engine.Raylib.Window;
using Engine.Scene;

namespace Engine.Raylib.Tests.Window;

public sealed class WindowPresenceTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Minimising_loses_focus_then_pauses_and_restoring_resumes_then_regains_focus_each_once()
    {
        var heard = new GameObject("listener", _host.World).AddComponent<Listener>().Heard;
        var presence = new WindowPresence();

        // Nothing is heard for this report, so a new WindowPresence must start out as focused and
        // not minimised.
        presence.Report(_host.World, focused: true, minimised: false);
        presence.Report(_host.World, focused: false, minimised: true);
        presence.Report(_host.World, focused: false, minimised: true);
        presence.Report(_host.World, focused: true, minimised: false);
        // Losing focus without being minimised must not pause.
        presence.Report(_host.World, focused: false, minimised: false);

        Assert.Equal(["focus False", "pause True", "pause False", "focus True", "focus False"], heard);
    }

    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = [];

        protected override void OnApplicationFocus(bool focused) => Heard.Add($"focus {focused}");

        protected override void OnApplicationPause(bool paused) => Heard.Add($"pause {paused}");
    }
}
