/*
 * Lets at most one tutorial run, with _activeTutorial as both the reference and the busy mark.
 * Play looks the tutorial up by gesture and hands it a wrapped callback, which clears the mark
 * once the gesture is made or the tutorial is stopped.
 */
using LumenLog;
using LumenUtils;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>Plays one animated tutorial at a time by its gesture and calls back when the player has made it.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private readonly LumLog _log = new(nameof(TutorialController), DebugLevels.Info);
    private TutorialDictionary _tutorialDictionary = new();
    private TutorialBase? _activeTutorial;

    public TutorialDictionary Tutorials
    {
        get => _tutorialDictionary;
        set => _tutorialDictionary = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void OnAwake() { }

    /// <summary>
    /// A refused call, whether a tutorial is running or none is registered for the type, only logs:
    /// onComplete is not invoked.
    /// </summary>
    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial is not null)
        {
            _log.Error("There is a tutorial which is currently running!");
            return;
        }
        if (!_tutorialDictionary.TryGetValue(type, out var tutorial) || tutorial is null)
        {
            _log.Error("There is not a tutorial with type: " + type);
            return;
        }
        _activeTutorial = tutorial;
        tutorial.Animate(() =>
        {
            // Cleared before onComplete runs, so that the callback can itself call Play for the
            // next tutorial.
            _activeTutorial = null;
            onComplete?.Invoke();
        }, text, speedMultiplier);
    }

    public void StopActiveTutorial()
    {
        if (_activeTutorial is null) _log.Warning("There is not an active tutorial!");
        else _activeTutorial.OnFinish();
    }
}
