using Engine.Rendering;
using Engine.Scene;
using LumenCoroutine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The root of every level: it announces that the level has started and, once the first outcome is
/// decided, the outcome after the given delay. <see cref="Finished"/> tells the player and the squad to
/// stop reacting.
/// </summary>
public sealed class LevelBehaviour : Behaviour
{
    /// <summary>The level created last; it still names a destroyed level until the next one is created.</summary>
    public static LevelBehaviour? Instance { get; private set; }

    public static event Action? Started;

    public static event Action<bool>? Completed;

    /// <summary>The level's sky; none clears to the main camera's background colour.</summary>
    public SkyGradient? Skybox { get; set; }

    /// <summary>Set when the outcome has been decided; later outcomes are ignored.</summary>
    public bool Finished { get; set; }

    protected override void Awake() => Instance = this;

    public void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        if (Camera.Main is { } camera)
        {
            camera.Background = Skybox is null ? CameraBackground.SolidColor : CameraBackground.Sky;
            if (Skybox is not null) RenderSettings.Sky = Skybox;
        }
        onInitialized?.Invoke();
    }

    /// <summary>Decides the level; the first call stands. <see cref="Completed"/> follows <paramref name="delayTime"/> seconds of real time later.</summary>
    public void Complete(bool isSuccess, float delayTime)
    {
        if (Finished) return;
        Finished = true;
        if (isSuccess) ConfettiBehaviour.Launch();
        CoroutineController.DoAfterGivenTime(delayTime, isSuccess ? AnnounceWon : AnnounceLost, ignoreTimeScale: true);
    }

    // One announcement of each outcome, made once rather than at the end of every level.
    private static void AnnounceWon() => Completed?.Invoke(true);

    private static void AnnounceLost() => Completed?.Invoke(false);

    public void Dispose() { }

    internal static void ResetForTests()
    {
        Instance = null;
        Started = null;
        Completed = null;
    }
}
