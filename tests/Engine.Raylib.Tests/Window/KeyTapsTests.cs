/*
 * Checks that KeyTaps.Report turns a raylib key into a press and a release on the engine's input
 * feed, which the input system shows once the host advances a frame.
 */
using Engine.Frame;
using Engine.Input;
using Engine.Raylib.Window;
using Raylib_cs;

namespace Engine.Raylib.Tests.Window;

public sealed class KeyTapsTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    private InputSystem Input => InputSystem.For(_host.World);

    [Fact]
    public void A_key_pressed_and_let_go_between_two_polls_counts_as_one_press_and_one_release()
    {
        KeyTaps.Report(Input.Feed, KeyboardKey.F12);
        Assert.True(Input.Feed.KeyWentDownSinceLatch(Key.F12));
        _host.Advance();

        // Both edges show in the same frame while held stays false; the next frame clears the
        // press.
        Assert.Equal((true, true, false), (Input.KeyWentDown(Key.F12), Input.KeyWentUp(Key.F12), Input.IsKeyHeld(Key.F12)));
        _host.Advance();
        Assert.False(Input.KeyWentDown(Key.F12));
    }

    [Fact]
    public void A_key_still_held_and_a_key_the_engine_does_not_track_report_nothing_more()
    {
        Input.Feed.SetKey(Key.N, true);
        // N is already down in the feed, so this report must not add a release.
        KeyTaps.Report(Input.Feed, KeyboardKey.N);
        KeyTaps.Report(Input.Feed, KeyboardKey.KpAdd);
        _host.Advance();

        Assert.Equal((true, false, true), (Input.KeyWentDown(Key.N), Input.KeyWentUp(Key.N), Input.IsKeyHeld(Key.N)));
    }
}
