using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;

namespace Game.Scripts.Views;

/// <summary>
/// A line at the foot of the screen that tells the player what went wrong (bad content or data) while
/// the game carries on; the same text goes to the log. It fades after a while.
/// </summary>
public sealed class ProblemNotice : Behaviour
{
    /// <summary>Seconds of real time a message stays on screen.</summary>
    public const float ShowSeconds = 8f;

    private float _hideAt;

    /// <summary>The line that shows the message; set in the scene.</summary>
    public Text? Message { get; set; }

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
        if (Message is not null)
        {
            Message.Value = message;
            Message.GameObject.SetActive(true);
        }
        _hideAt = (float)GameObject.World.Time.RealtimeSinceStartup + ShowSeconds;
    }

    protected override void Update()
    {
        if (Message is { } text && text.GameObject.ActiveSelf && GameObject.World.Time.RealtimeSinceStartup >= _hideAt)
            text.GameObject.SetActive(false);
    }
}
