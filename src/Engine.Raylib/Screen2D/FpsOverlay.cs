/*
 * Counts its own Draw calls over a wall-clock window and, once that window is at least half a
 * second long, turns the count into text and starts a new one. The text stays in a reused
 * character buffer between refreshes, so frames in between redraw the last averages.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Engine.Raylib.Screen2D;

/// <summary>Frames per second and milliseconds per frame in the top-right corner, measured on the wall clock and refreshed twice a second.</summary>
public sealed class FpsOverlay : IScreenLayer
{
    private const double RefreshSeconds = 0.5;
    private const float TextSize = 18f;
    private const float Padding = 8f;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Ink = new(0.85f, 1f, 0.85f);

    private readonly char[] _text = new char[48];
    private int _length;
    private long _windowStart = Stopwatch.GetTimestamp();
    private int _framesInWindow;

    public bool Visible { get; set; }

    public void Draw(World world, ScreenPainter painter)
    {
        _framesInWindow++;
        var elapsed = Stopwatch.GetElapsedTime(_windowStart).TotalSeconds;
        if (elapsed >= RefreshSeconds)
        {
            // The current frame is already counted, so the divisor is at least 1; 30 frames in 0.5
            // s give 60 fps and 16.7 ms.
            Format(_framesInWindow / elapsed, elapsed * 1000.0 / _framesInWindow);
            _windowStart = Stopwatch.GetTimestamp();
            _framesInWindow = 0;
        }
        // Checked after the counting, so figures stay current while hidden.
        if (!Visible || _length == 0) return;

        var text = _text.AsSpan(0, _length);
        var size = painter.MeasureText(text, TextSize);
        var box = size + new Vec2(2f * Padding);
        var left = painter.Width - Padding - box.X;
        painter.FillRectangle(new Rect(left, painter.Height - Padding - box.Y, box.X, box.Y), Backdrop, cornerRadius: 6f);
        painter.DrawText(text, new Vec2(left + Padding, painter.Height - 2f * Padding), TextSize, Ink);
    }

    private void Format(double framesPerSecond, double millisecondsPerFrame)
    {
        var span = _text.AsSpan();
        // Text that does not fit leaves the length at 0, which makes Draw show nothing.
        _length = span.TryWrite(CultureInfo.InvariantCulture, $"{framesPerSecond:0} fps  {millisecondsPerFrame:0.0} ms", out var written) ? written : 0;
    }
}
