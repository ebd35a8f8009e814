using System.Globalization;
using Engine.Input;
using Engine.Serialization;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Views;
using LumenFacebook;
using LumenGM;
using LumenNavigation;
using LumenUtils;
using Plugins.HalStats;

namespace Game.Scripts.Controllers;

/// <summary>
/// Starts the game once the backend client is usable and runs the outer loop: cover the screen, load
/// the level of the stored level number, play it, show the result, and after the game-over panel is
/// done tear the level down under the cover and start over. Saves the changed stats on pause and quit.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private bool _isInitialized;
    // Made once: the loop joins the level's events and covers the screen at every level.
    private Action? _onGameStarted;
    private Action<bool>? _onGameEnded;

    /// <summary>Something cost more coins than the player has.</summary>
    public static event Action? InsufficientFundOccured;

    /// <summary>Raised when <see cref="IsInitialized"/> changes, with the new value.</summary>
    public static event Action<bool>? Initialized;

    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    /// <summary>Runs <paramref name="action"/> now when the game has started, otherwise once when it does.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        Initialized += RunOnce;

        void RunOnce(bool initialized)
        {
            if (!initialized || !IsInitialized) return;
            Initialized -= RunOnce;
            action();
        }
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    internal static void ResetForTests()
    {
        InsufficientFundOccured = null;
        Initialized = null;
    }

    protected override void OnAwake()
    {
        // The table is handed over once per run: a scene loaded again goes on with the values in memory.
        if (!PlayerStats.HasStat(StatKeys.PlayerLevel)) LoadStats();
        Input.MultiTouchEnabled = false;
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        LumGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    protected override void OnEnable() => GamePause.RestartRequested += RestartLevel;

    protected override void OnDisable() => GamePause.RestartRequested -= RestartLevel;

    /// <summary>
    /// The player starts the level in play over: it counts as lost for the progress report, pays
    /// nothing, and the same level loads again under the cover. A level already decided goes its way.
    /// </summary>
    public void RestartLevel()
    {
        if (!IsInitialized || InGameController.Instance is not { } loop || !loop.Abandon()) return;
        LumGm.PlayerProgress?.StopProgress(0);
        LoadMiniGame(() =>
        {
            loop.Dispose();
            StartLevel();
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerStats.SaveDirtyStats();
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();

    /// <summary>Leaving the scene keeps what changed and leaves nothing listening for a loop that is gone.</summary>
    protected override void OnDestroy()
    {
        InGameController.GameStarted -= _onGameStarted;
        InGameController.GameEnded -= _onGameEnded;
        PlayerStats.SaveDirtyStats();
    }

    private void InitializeGame()
    {
        IsInitialized = true;
        LoadMiniGame(StartLevel);
    }

    /// <summary>
    /// One cycle: cover the screen; once covered, <paramref name="whenCovered"/> takes down what the last
    /// cycle left and creates and starts the level, which uncovers. Nothing of the change shows while it happens.
    /// </summary>
    private void LoadMiniGame(Action whenCovered)
    {
        _onGameStarted ??= OnGameStarted;
        _onGameEnded ??= OnGameEnded;
        InGameController.GameStarted -= _onGameStarted;
        InGameController.GameEnded -= _onGameEnded;
        InGameController.GameStarted += _onGameStarted;
        InGameController.GameEnded += _onGameEnded;
        Cover(whenCovered);
    }

    private static void StartLevel() => InGameController.Instance?.Initialize(Uncover);

    private static void Uncover() => CrossfadeBehaviour.Instance?.EndTransition(null);

    /// <summary>The level played is taken down with its panel, and the next one started.</summary>
    private static void NextLevel()
    {
        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        StartLevel();
    }

    private static void Cover(Action whenCovered)
    {
        if (CrossfadeBehaviour.Instance is { } cover) cover.BeginTransition(whenCovered);
        else whenCovered();
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= _onGameStarted;
        LumGm.PlayerProgress?.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= _onGameEnded;
        var player = PlayerData.Instance;
        if (!player.FirstLevelCompleted)
        {
            LumFacebookController.ReportFirstLevelCompleted();
            player.FirstLevelCompleted = true;
        }
        LumGm.PlayerProgress?.StopProgress(success ? 1 : 0);
        if (success) player.PlayerLevel += 1;
        LoadMiniGame(NextLevel);
    }

    /// <summary>Hands the stat table to the store; a damaged record costs its value, never the start.</summary>
    private static void LoadStats()
    {
        try
        {
            PlayerStats.Initialize(PlayerData.Stats);
        }
        catch (JsonParseException e)
        {
            ProblemNotice.Report("Saved progress could not be read in full (" + e.Message + "); the game goes on with what could be read.");
        }
        var player = PlayerData.Instance;
        if (player.PlayerLevel < 1) Repair(StatKeys.PlayerLevel, player.PlayerLevel, () => player.PlayerLevel = 1);
        if (player.CurrencyAmount < 0) Repair(StatKeys.CurrencyAmount, player.CurrencyAmount, () => player.CurrencyAmount = 0);
    }

    private static void Repair(string key, int stored, Action reset)
    {
        ProblemNotice.Report(string.Format(CultureInfo.InvariantCulture, "The saved {0} ({1}) is out of range; it is reset.", key, stored));
        reset();
    }
}
