using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Routines;
using Engine.Templates;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Views;
using LumenCoroutine;
using LumenNavigation;
using LumenUtils;

namespace Game.Scripts.Controllers;

/// <summary>
/// Loads the level of the stored level number, starts it, and once the level has decided shows the
/// game-over panel, whose end raises <see cref="GameEnded"/>.
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    public const string LevelPathPrefix = "Levels/Level_";

    /// <summary>The lowest and the highest-plus-one reward of a level.</summary>
    public const int MinScore = 100;
    public const int MaxScoreExclusive = 200;

    // One wait serves the end of every level.
    private static readonly WaitForSeconds EndWait = new(1f);

    private IReadOnlyList<string> _levelList = [];
    // What the level being started calls once it has, and its start made once: a level starts at every cycle.
    private Action? _afterStarted;
    private Action? _levelStarted;
    // Made once: the level's end is listened for and left, and waited on, at every level.
    [NonSerialized] private readonly Action<bool> _onLevelCompleted;
    [NonSerialized] private readonly EndSteps _endSteps = new();

    public InGameController() => _onLevelCompleted = OnLevelCompleted;

    public static event Action? GameStarted;

    /// <summary>The game-over panel is done; true after a won level.</summary>
    public static event Action<bool>? GameEnded;

    /// <summary>The level names in play order.</summary>
    public IReadOnlyList<string> Levels
    {
        get => _levelList;
        set => _levelList = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The level in play; it still names the last level after it was destroyed.</summary>
    public LevelBehaviour? CurrentLevel { get; private set; }

    internal static void ResetForTests()
    {
        GameStarted = null;
        GameEnded = null;
    }

    protected override void OnAwake() { }

    protected override void OnDestroy() => LevelBehaviour.Completed -= OnLevelCompleted;

    /// <summary>Creates and starts the level of the stored level number; <paramref name="callback"/> runs once it has started.</summary>
    public void Initialize(Action? callback)
    {
        if (GetLevelToLoad(PlayerData.Instance.PlayerLevel) is not { } template || Create(template) is not { } level)
        {
            // Nothing to play: the loading panel says why, and the player sees it.
            CrossfadeBehaviour.Instance?.EndTransition(null);
            return;
        }
        CurrentLevel = level;
        _afterStarted = callback;
        level.Initialize(_levelStarted ??= LevelStarted);
    }

    private void LevelStarted()
    {
        var callback = _afterStarted;
        _afterStarted = null;
        Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
        StartGame();
        callback?.Invoke();
    }

    /// <summary>
    /// Gives up the level in play: it is marked finished so that no outcome follows, and the loop stops
    /// listening for one. False when there is no level in play or its outcome is already decided.
    /// </summary>
    public bool Abandon()
    {
        if (!IsAlive(CurrentLevel) || CurrentLevel.Finished) return false;
        CurrentLevel.Finished = true;
        LevelBehaviour.Completed -= OnLevelCompleted;
        return true;
    }

    /// <summary>Destroys the current level's object.</summary>
    public void Dispose()
    {
        if (!IsAlive(CurrentLevel)) return;
        // Switched off at once, not at the end of the frame: the next level is created in this frame and
        // must not find this one's components (its gameplay finger above all) still about.
        CurrentLevel.GameObject.SetActive(false);
        Destroy(CurrentLevel.GameObject);
    }

    /// <summary>
    /// The template of the name at (level − 1) modulo the number of names. A name without a usable
    /// template is skipped with a message, so one broken level does not stop the game; with no usable
    /// name at all the loading panel says why and the loop stops there.
    /// </summary>
    private Engine.Scene.GameObject? GetLevelToLoad(int playerLevel)
    {
        if (_levelList.Count == 0) return Stop("There are no levels to play: the level list is empty.");
        var start = (Math.Max(playerLevel, 1) - 1) % _levelList.Count;
        for (var i = 0; i < _levelList.Count; i++)
        {
            var name = _levelList[(start + i) % _levelList.Count];
            var path = LevelPathPrefix + name;
            if (TemplateRegistry.Load(path) is { } template && template.GetComponent<LevelBehaviour>() is not null) return template;
            ProblemNotice.Report(string.Format(CultureInfo.InvariantCulture, "The level '{0}' cannot be played: no level template is registered under {1}.", name, path));
        }
        return Stop("None of the " + _levelList.Count.ToString(CultureInfo.InvariantCulture) + " levels can be played.");
    }

    /// <summary>The loading panel says what stops the game (the log too); the foot-of-screen notice would only repeat it.</summary>
    /// <summary>A copy of the template at its own place, or none (with the reason shown) when it cannot be copied.</summary>
    private static LevelBehaviour? Create(Engine.Scene.GameObject template)
    {
        try
        {
            return Instantiate(template, template.Transform.Position, template.Transform.Rotation).GetComponent<LevelBehaviour>();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException)
        {
            Stop("The level " + template.Name + " could not be created (" + e.Message + ").");
            return null;
        }
    }

    private static Engine.Scene.GameObject? Stop(string problem)
    {
        PlatformLog.Error(problem);
        if (Nav.Panel is { } panels && panels.Definitions.TryGetValue(GameContentTypes.LoadingPanel, out var view) && view is LoadingPanel loading)
        {
            loading.ShowProblem(problem);
            panels.ChangePanel(GameContentTypes.LoadingPanel);
        }
        return null;
    }

    private void StartGame()
    {
        LevelBehaviour.Completed -= _onLevelCompleted;
        LevelBehaviour.Completed += _onLevelCompleted;
        GameStarted?.Invoke();
    }

    private void OnLevelCompleted(bool isSuccess) => EndGame(isSuccess);

    private void EndGame(bool success)
    {
        LevelBehaviour.Completed -= _onLevelCompleted;
        // Should a second end come while the first still waits, it gets steps of its own for the scheduler to refuse.
        CoroutineController.StartCoroutine((_endSteps.InUse ? new EndSteps() : _endSteps).For(success));
    }

    /// <summary>The end routine: a second of game time, then the game-over panel. Made once and started again at the end of every level.</summary>
    private sealed class EndSteps : IEnumerator
    {
        private bool _success;
        private bool _waited;
        // The panel's parameters, filled again at every end: the panel keeps what a collection needs for itself.
        private GameOverPanelParams? _parameters;

        /// <summary>Started and not yet at its end.</summary>
        public bool InUse { get; private set; }

        public object? Current => _waited ? EndWait : null;

        public EndSteps For(bool success)
        {
            _success = success;
            _waited = false;
            InUse = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            InUse = false;
            PlatformLog.Info("GameoverPanel");
            var score = GameRandom.Range(MinScore, MaxScoreExclusive);
            var panels = Nav.Panel;
            panels?.ChangePanel(Parameters(panels, _success, score));
            return false;
        }

        /// <summary>The kept parameters made those of this end; new ones while the panel still shows the kept ones.</summary>
        private GameOverPanelParams Parameters(PanelManager? panels, bool success, int score)
        {
            Action onCompleted = success ? AnnounceWon : AnnounceLost;
            if (_parameters is null || ReferenceEquals(panels?.ActiveParams, _parameters)) return _parameters = new GameOverPanelParams(success, score, onCompleted);
            return _parameters.For(success, score, onCompleted);
        }

        public void Reset() => For(_success);
    }

    // One announcement of each outcome, made once rather than at the end of every level.
    private static void AnnounceWon() => GameEnded?.Invoke(true);

    private static void AnnounceLost() => GameEnded?.Invoke(false);
}
