using System.Globalization;
using Engine.Audio;
using Engine.Scene;
using Engine.UI;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The dodge countdown on the in-game panel: a number and a ring that empty over <see cref="Time"/>
/// seconds of real time, whatever the frame rate. When it runs out the dodge is lost.
/// </summary>
public sealed class CountdownBehaviour : Behaviour
{
    /// <summary>Raised when the countdown runs out.</summary>
    public static event Action? TimeUp;

    /// <summary>Countdown length in whole seconds; the level sets it before a dodge starts.</summary>
    public int Time { get; set; } = 5;

    /// <summary>Shows the remaining whole seconds.</summary>
    public Text? TimerText { get; set; }

    /// <summary>Runs from full (1) to empty (0).</summary>
    public Image? Filler { get; set; }

    /// <summary>True from <see cref="StartCountDown"/> until it runs out or is stopped.</summary>
    public bool Running => _running;

    [NonSerialized] private bool _running;
    [NonSerialized] private int _shownSeconds = -1;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private Func<bool> _tick = null!;

    // Made with the panel, not at every dodge.
    protected override void Awake() => _tick = Tick;

    public void StartCountDown()
    {
        GameObject.SetActive(true);
        StopAllRoutines();
        _running = true;
        _shownSeconds = -1;
        _elapsed = 0f;
        Show(1f, 0f);
        CallEachFrame(_tick);
    }

    /// <summary>Stops a running countdown without raising <see cref="TimeUp"/> (every aim line is clear).</summary>
    public void Stop()
    {
        _running = false;
        StopAllRoutines();
    }

    protected override void OnDisable() => _running = false;

    /// <summary>One frame of the countdown; false once it has run out.</summary>
    private bool Tick()
    {
        // Real time, once per frame: each frame's length counted once, so the seconds last as
        // long at 30 frames per second as at 144. A stopped game (the pause) stops the countdown too.
        var time = GameObject.World.Time;
        if (time.TimeScale > 0f) _elapsed += time.UnscaledDeltaTime;
        var fill = Math.Clamp(1f - _elapsed / Math.Max(Time, 1e-3f), 0f, 1f);
        Show(fill, _elapsed);
        if (fill > 0f) return true;
        _running = false;
        TimeUp?.Invoke();
        if (FindObjectOfType<Controllers.PlayerController>() is { } player) player.Finish(false);
        FindObjectOfType<DodgeBehaviour>()?.Deactivate();
        return false;
    }

    private void Show(float fill, float elapsed)
    {
        if (Filler is { } filler && IsAlive(filler)) filler.FillAmount = fill;
        var seconds = Math.Max(0, (int)Math.Round(Time - elapsed, MidpointRounding.ToEven));
        if (seconds != _shownSeconds)
        {
            // Each second that goes ticks; the first number shown comes in silent.
            if (_shownSeconds >= 0) Sound.Play(SoundEffect.CountdownTick);
            _shownSeconds = seconds;
        }
        if (TimerText is { } text && IsAlive(text)) text.Value = Digits(seconds);
    }

    // The number changes once a second; its text is made once, not every frame.
    private static string Digits(int seconds) =>
        seconds < DigitTexts.Length ? DigitTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] DigitTexts = [.. Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    internal static void ResetForTests() => TimeUp = null;
}
