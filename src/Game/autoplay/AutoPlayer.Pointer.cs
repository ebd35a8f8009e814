/*
 * Turns gestures into pointer state on the input feed. Tap, Drag and Wait are iterators that do
 * nothing until yielded to the script stack, where each null yield ends the player's turn for that
 * frame; Press, MoveTo and Release act at once, leaving the waiting to their caller.
 */
using System.Collections;
using Engine.Rendering;

namespace Game.Autoplay;

public sealed partial class AutoPlayer
{
    private static Vec2 ScreenCentre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>A short click: down for one frame, then up.</summary>
    private IEnumerator Tap(Vec2 at)
    {
        _feed.SetPointer(at, pressed: true);
        yield return null;
        // The second yield keeps the pointer down for two frames; the release comes on the third.
        yield return null;
        _feed.SetPointer(at, pressed: false);
        yield return null;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and lets go.</summary>
    private IEnumerator Drag(Vec2 from, Vec2 to, int steps = 3)
    {
        _feed.SetPointer(from, pressed: true);
        yield return null;
        for (var i = 1; i <= steps; i++)
        {
            // With 3 steps the pointer goes 1/3, 2/3, then all the way; the cast avoids integer
            // division.
            _feed.MovePointer(Vec2.Lerp(from, to, (float)i / steps));
            yield return null;
        }
        _feed.SetPointer(to, pressed: false);
        yield return null;
    }

    private void Press(Vec2 at) => _feed.SetPointer(at, pressed: true);

    private void MoveTo(Vec2 at) => _feed.MovePointer(at);

    private void Release()
    {
        // Lets go where the pointer already is, so nothing moves, and repeated calls are harmless.
        if (_feed.IsPointerPressed) _feed.SetPointer(_feed.PointerPosition, pressed: false);
    }

    private static IEnumerator Wait(int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
    }
}
