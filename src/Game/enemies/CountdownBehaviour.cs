using Engine.Scene;
using Engine.UI;

namespace Game.Scripts.Behaviours;

/// <summary>The dodge countdown on the in-game panel: a number and a ring that empty over <see cref="Time"/> seconds.</summary>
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

    public void StartCountDown() => GameObject.SetActive(true);

    /// <summary>Stops a running countdown without raising <see cref="TimeUp"/> (every aim line is clear).</summary>
    public void Stop() => StopAllRoutines();

    internal static void RaiseTimeUp() => TimeUp?.Invoke();
}
