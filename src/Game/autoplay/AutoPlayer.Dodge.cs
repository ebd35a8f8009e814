using System.Collections;
using Engine.Rendering;
using Engine.UI;

namespace Game.Autoplay;

public sealed partial class AutoPlayer
{
    // Further than any marker goes: a dragged marker stops on its own circle.
    private const float FarDrag = 400f;
    private const int MarkersTriedPerLine = 4;
    private const int SettleFrames = 3;
    private const int BallsOffFrames = 10;

    /// <summary>The dodge, as the goal wants it: clear every line, leave them, or clear them and step back into a ball.</summary>
    private IEnumerator Dodge(float giveUpAt)
    {
        _view.LookAtLines();
        // The markers appear with the countdown; the lines show their state a frame later.
        yield return Wait(2);
        var pulls = new List<KeptPull>();
        if (_goal != AutoplayGoal.Timeout) yield return ClearLines(pulls);
        if (_goal == AutoplayGoal.Hit) yield return StepBackIntoALine(pulls);
        while (Now < giveUpAt && _view.Markers.Count > 0) yield return null;
    }

    /// <summary>
    /// Pull by pull, for the first blocked line: the markers shown red first, then the ones nearest to where the
    /// line crosses the screen, each pulled away from the line (then aslant, along it and back toward it). A pull
    /// that blocks more lines is dragged back; any other stays, since the next choice is made from what the
    /// screen shows after it (a ball moved off the trunk onto an arm turns the arm's marker red).
    /// </summary>
    /// <param name="kept">Filled with the pulls that stayed, in order.</param>
    private IEnumerator ClearLines(List<KeptPull> kept)
    {
        var markers = _view.Markers.ToArray();
        var origins = Array.ConvertAll(markers, ScreenView.Centre);
        var lines = _view.LookAtLines().ToArray();
        // Pulls tried since the fewest lines yet were blocked, so that a search going round in circles ends.
        var tried = new HashSet<(int Marker, int Pull)>();
        var fewest = _view.BlockedLines();
        while (_view.BlockedLines() > 0 && NextPull(markers, origins, lines, tried) is var (m, pull, direction))
        {
            if (_view.Markers.Count == 0) yield break;
            tried.Add((m, pull));
            var before = _view.BlockedLines();
            var blockedBefore = Array.ConvertAll(lines, ScreenView.LooksBlocked);
            var at = ScreenView.Centre(markers[m]);
            yield return Drag(at, origins[m] + direction * FarDrag);
            // The bent limb shows in the lines a couple of frames after the finger lifts.
            yield return Wait(SettleFrames);
            if (_view.Markers.Count == 0) yield break;
            var after = _view.BlockedLines();
            if (after < fewest)
            {
                fewest = after;
                tried.Clear();
            }
            if (after <= before)
            {
                kept.Add(new KeptPull(m, at, [.. Enumerable.Range(0, lines.Length).Where(l => blockedBefore[l] && !ScreenView.LooksBlocked(lines[l])).Select(l => lines[l])]));
                continue;
            }
            yield return Drag(ScreenView.Centre(markers[m]), at);
            yield return Wait(SettleFrames);
        }
    }

    /// <summary>
    /// With every line clear and the balls on their way, undoes the kept pulls from the last one back, quickly,
    /// until a line shows blocked again: that ball then meets the body.
    /// </summary>
    private IEnumerator StepBackIntoALine(List<KeptPull> pulls)
    {
        var markers = _view.Markers.ToArray();
        // The balls fly on once the finger is up: seen as the lines' starts moving.
        var lines = _view.LookAtLines().ToArray();
        var hung = Array.ConvertAll(lines, l => l.GetPosition(0));
        for (var i = 0; i < BallsOffFrames && Enumerable.Range(0, lines.Length).All(l => lines[l].GetPosition(0) == hung[l]); i++) yield return null;
        // The balls that hung furthest from the body take longest to arrive: undo the pulls that cleared theirs first.
        var player = ScreenView.Player?.Position ?? Vec3.Zero;
        foreach (var pull in pulls.OrderByDescending(p => p.Cleared.Select(l => Vec3.Distance(l.GetPosition(0), player)).DefaultIfEmpty(0f).Max()))
        {
            if (_view.Markers.Count == 0 || _view.BlockedLines() > 0) yield break;
            yield return Drag(ScreenView.Centre(markers[pull.Marker]), pull.From, steps: 1);
        }
    }

    /// <summary>A pull that stayed: which marker, where it was pulled from, and the lines it cleared.</summary>
    private sealed record KeptPull(int Marker, Vec2 From, LineRenderer[] Cleared);

    /// <summary>The first pull not tried yet, for the first blocked line that has one.</summary>
    private static (int, int, Vec2)? NextPull(RectTransform[] markers, Vec2[] origins, LineRenderer[] lines, HashSet<(int, int)> tried)
    {
        foreach (var line in lines)
        {
            if (!ScreenView.LooksBlocked(line) || OnScreenSegment(line) is not var (a, b)) continue;
            var order = Enumerable.Range(0, markers.Length)
                .OrderBy(i => ScreenView.LooksInDanger(markers[i]) ? 0 : 1)
                .ThenBy(i => DistanceToSegment(origins[i], a, b))
                .Take(MarkersTriedPerLine);
            foreach (var m in order)
            {
                var pulls = Pulls(origins[m], a, b);
                for (var p = 0; p < pulls.Length; p++)
                    if (!tried.Contains((m, p))) return (m, p, pulls[p]);
            }
        }
        return null;
    }

    /// <summary>Away from the line first, then aslant away, along it both ways, aslant back and across it.</summary>
    private static Vec2[] Pulls(Vec2 marker, Vec2 a, Vec2 b)
    {
        var along = b - a;
        along = along.LengthSquared() > 1e-6f ? Vec2.Normalize(along) : Vec2.UnitX;
        var away = marker - ClosestOnSegment(marker, a, b);
        away = away.LengthSquared() > 1f ? Vec2.Normalize(away) : new Vec2(-along.Y, along.X);
        var (slantA, slantB) = (Vec2.Normalize(away + along), Vec2.Normalize(away - along));
        return [away, slantA, slantB, along, -along, -slantB, -slantA, -away];
    }

    /// <summary>The part of the line drawn in front of the camera, as a screen segment; none when all of it is behind.</summary>
    private static (Vec2, Vec2)? OnScreenSegment(LineRenderer line)
    {
        const float Near = 0.3f;
        var (p0, p1) = (line.GetPosition(0), line.GetPosition(1));
        var (s0, s1) = (ScreenView.OnScreen(p0), ScreenView.OnScreen(p1));
        if (s0.Z < Near && s1.Z < Near) return null;
        // Depth runs straight along the line, so the point where it crosses the near plane is a linear share.
        if (s0.Z < Near) s0 = ScreenView.OnScreen(Vec3.Lerp(p0, p1, (Near - s0.Z) / (s1.Z - s0.Z)));
        else if (s1.Z < Near) s1 = ScreenView.OnScreen(Vec3.Lerp(p1, p0, (Near - s1.Z) / (s0.Z - s1.Z)));
        return (new Vec2(s0.X, s0.Y), new Vec2(s1.X, s1.Y));
    }

    private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b) => Vec2.Distance(p, ClosestOnSegment(p, a, b));

    private static Vec2 ClosestOnSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        if (length < 1e-6f) return a;
        return a + ab * Math.Clamp(Vec2.Dot(p - a, ab) / length, 0f, 1f);
    }
}
