using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Helpers;

namespace Game.Scripts.Views;

/// <summary>
/// A line at the foot of the screen that tells the player what went wrong (bad content or data) while
/// the game carries on; the same text goes to the log. It fades after a while.
/// </summary>
public sealed class ProblemNotice : Behaviour
{
    /// <summary>Seconds of real time a message stays on screen.</summary>
    public const float ShowSeconds = 8f;

    private const int WrapColumns = 80;

    private float _hideAt;

    /// <summary>The line that shows the message; set in the scene.</summary>
    public Text? Message { get; set; }

    /// <summary>What is shown and hidden with the message (its backing); the message's own object when none.</summary>
    public GameObject? Panel { get; set; }

    private GameObject? Shown => Panel ?? Message?.GameObject;

    /// <summary>The last message shown, kept after it has faded.</summary>
    public string? Current { get; private set; }

    /// <summary>Logs <paramref name="message"/> as an error and shows it on the scene's notice, if it has one.</summary>
    public static void Report(string message)
    {
        PlatformLog.Error(message);
        if (World.Current is { IsLive: true } && FindObjectOfType<ProblemNotice>() is { } notice) notice.Show(message);
    }

    public void Show(string message)
    {
        Current = message;
        if (Message is not null) Message.Value = TextWrap.Wrap(message, WrapColumns);
        Shown?.SetActive(true);
        _hideAt = (float)GameObject.World.Time.RealtimeSinceStartup + ShowSeconds;
    }

    protected override void Update()
    {
        if (Shown is { ActiveSelf: true } shown && GameObject.World.Time.RealtimeSinceStartup >= _hideAt) shown.SetActive(false);
    }
}
