using System.Collections;
using Engine.Input;
using Engine.Scene;
using Game.Scripts.Controllers;
using Game.Scripts.Models;

namespace Game.Autoplay;

/// <summary>
/// A scripted player: it plays the given levels one after another through the input feed, as the
/// window would report a mouse (presses, holds, drags and releases), deciding from what is on screen
/// (<see cref="ScreenView"/>). Between levels it picks the next level the way a level select would,
/// by the stored level number, and reports each level's end as it saw it.
/// </summary>
public sealed partial class AutoPlayer
{
    // The longest a level may take before the player gives up waiting (it then counts as "other").
    private const float LevelSecondsLimit = 90f;

    // The longest the player waits, on the wall clock, for a level to begin. A level's loading may wait for
    // the backend, which answers in real time however fast the frames run (flat out when headless).
    private static readonly TimeSpan StartWallLimit = TimeSpan.FromSeconds(90);

    private readonly World _world;
    private readonly InputFeed _feed;
    private readonly AutoplayGoal _goal;
    private readonly IReadOnlyList<int> _levels;
    private readonly ScreenView _view = new();
    private readonly Stack<IEnumerator> _script = new();
    private readonly List<LevelResult> _results = [];
    private bool _levelChosen;

    // What the player noticed during the level in play, to tell how it was lost.
    private bool _sawMarkers;
    private bool _sawCountdownRunOut;
    private bool _threw;
    private bool _ballLanded;

    /// <summary>Plays <paramref name="levels"/> (level numbers, 1 for the first file) in <paramref name="world"/>, from its next frame on, aiming at <paramref name="goal"/>.</summary>
    public AutoPlayer(World world, AutoplayGoal goal, IReadOnlyList<int> levels)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(levels);
        _world = world;
        _goal = goal;
        _levels = levels;
        _feed = InputSystem.For(world).Feed;
        _feed.IgnoresDevices = true;
        _feed.Latching += Step;
        _script.Push(Play());
    }

    /// <summary>Raised as each level ends.</summary>
    public event Action<LevelResult>? LevelEnded;

    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>What the player is doing: "start", "run", "dodge", "throw", "flight" or "over".</summary>
    public string Phase { get; private set; } = "start";

    /// <summary>Processor time the player's own thinking has taken so far, so that a measurement of the game can leave it out.</summary>
    public TimeSpan OwnTime { get; private set; }

    /// <summary>Bytes the player's own thinking has allocated so far on the game's thread.</summary>
    public long OwnBytes { get; private set; }

    /// <summary>Every level has been played.</summary>
    public bool Done => _script.Count == 0;

    /// <summary>Stops playing and gives the input back.</summary>
    public void Detach()
    {
        _feed.Latching -= Step;
        _feed.IgnoresDevices = false;
        _script.Clear();
    }

    private float Now => (float)_world.Time.Elapsed;

    /// <summary>One frame of play, just before the frame takes its input: what the previous frame showed is on screen.</summary>
    private void Step()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Think();
        OwnTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void Think()
    {
        if (!_levelChosen && _levels.Count > 0)
        {
            // Before the game loads its first level: the level select's choice.
            PlayerData.Instance.PlayerLevel = _levels[0];
            _levelChosen = true;
        }
        if (ScreenView.Countdown == "0") _sawCountdownRunOut = true;
        while (_script.Count > 0)
        {
            var top = _script.Peek();
            if (!top.MoveNext())
            {
                _script.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner)
            {
                _script.Push(inner);
                continue;
            }
            return;
        }
        Detach();
    }

    private IEnumerator Play()
    {
        for (var i = 0; i < _levels.Count; i++)
        {
            var number = _levels[i];
            yield return PlayLevel(number);
            var result = _results[^1];
            // On to the next level of the list: the stored number goes up by one itself after a win.
            if (i + 1 < _levels.Count) PlayerData.Instance.PlayerLevel = _levels[i + 1] - (result.Won ? 1 : 0);
            yield return PressResultButton(result.Won);
        }
    }

    private IEnumerator PlayLevel(int number)
    {
        (_sawMarkers, _sawCountdownRunOut, _threw, _ballLanded) = (false, false, false, false);
        Phase = "start";
        var waitingSince = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!ScreenView.Playing || ScreenView.GameOver is not null)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(waitingSince) > StartWallLimit)
            {
                End(new LevelResult(number, LevelName(number), false, LevelResult.Other));
                yield break;
            }
            yield return null;
        }
        var giveUpAt = Now + LevelSecondsLimit;
        var name = LevelName(number);
        yield return Tap(ScreenCentre);
        Phase = "run";
        var play = PlayUntilDecided(giveUpAt);
        while (play.MoveNext()) yield return play.Current;
        Phase = "over";
        // The result panel comes up a while after the decision.
        bool? won = null;
        while (Now < giveUpAt && (ScreenView.GameOver is not { } panel || (won = ScreenView.ShowsVictory(panel)) is null || ScreenView.ResultButton(panel, won.Value) is null))
            yield return null;
        Release();
        var result = won switch
        {
            true => new LevelResult(number, name, true, ""),
            false => new LevelResult(number, name, false, LossReason()),
            null => new LevelResult(number, name, false, LevelResult.Other),
        };
        End(result);
    }

    private void End(LevelResult result)
    {
        _results.Add(result);
        LevelEnded?.Invoke(result);
    }

    /// <summary>From the run onto the court to the moment the game-over panel appears.</summary>
    private IEnumerator PlayUntilDecided(float giveUpAt)
    {
        while (Now < giveUpAt && ScreenView.GameOver is null)
        {
            if (_view.Markers.Count > 0)
            {
                _sawMarkers = true;
                Phase = "dodge";
                yield return Dodge(giveUpAt);
            }
            else if (ScreenView.JoystickShown)
            {
                // A throw that did not leave the hand (the turn had not begun) is tried again.
                Phase = "throw";
                yield return Throw(giveUpAt);
            }
            else
            {
                yield return null;
            }
        }
    }

    private string LossReason()
    {
        // The ball was seen going down to the court, or the countdown's digits ran down to nothing; otherwise
        // the loss came while the balls were in the air: one of them got through.
        if (_threw) return _ballLanded ? LevelResult.Ground : LevelResult.Other;
        return _sawCountdownRunOut ? LevelResult.Timeout : LevelResult.Hit;
    }

    private static string LevelName(int number) =>
        InGameController.Instance?.Levels is { Count: > 0 } names ? names[(number - 1) % names.Count] : "?";

    private IEnumerator PressResultButton(bool won)
    {
        if (ScreenView.GameOver is { } panel && ScreenView.ResultButton(panel, won) is { } button)
            yield return Tap(ScreenView.Centre(Engine.UI.RectTransform.Of(button.GameObject)));
        // The coins fly, then the cover comes down over the change of level.
        var until = Now + 15f;
        while (!ScreenView.Covered && Now < until) yield return null;
    }
}
