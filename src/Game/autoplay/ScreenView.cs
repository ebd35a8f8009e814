using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Game.Content.Characters;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Views;

namespace Game.Autoplay;

/// <summary>
/// What a player of the game can see, and nothing more: the cover, the panels and their buttons, the
/// dodge markers where they sit on screen, each aim line where it is drawn and whether it is drawn dashed
/// (meeting the body) or solid, the countdown's digits, and where the ball and the opponents are on the
/// screen. The scripted player decides from this alone.
/// </summary>
internal sealed class ScreenView
{
    // A person whose head is lower than this has been knocked over.
    private const float StandingHeadHeight = 1.1f;

    private readonly List<RectTransform> _markers = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<(Transform Root, Transform Head)> _opponents = [];

    public static Camera? Camera => Camera.Main;

    /// <summary>The screen cover between levels is (still partly) up.</summary>
    public static bool Covered => CrossfadeBehaviour.Instance is { } cover && cover.GameObject.ActiveInHierarchy && cover.Image.Color.A > 0.02f;

    /// <summary>The in-game panel is up and uncovered, with a level in play behind it.</summary>
    public static bool Playing => !Covered && EngineObject.FindObjectOfType<InGamePanel>() is { GameObject.ActiveInHierarchy: true };

    public static GameOverPanel? GameOver =>
        EngineObject.FindObjectOfType<GameOverPanel>() is { GameObject.ActiveInHierarchy: true } panel && !Covered ? panel : null;

    /// <summary>The button of the shown result (claim after a win, retry after a loss), when it can be pressed.</summary>
    public static Button? ResultButton(GameOverPanel panel, bool won) =>
        (won ? panel.RegularClaimButton : panel.RegularRetryButton) is { } button && button.IsInteractable() ? button : null;

    public static bool? ShowsVictory(GameOverPanel panel) =>
        panel.VictoryContainer is { ActiveInHierarchy: true } ? true : panel.DefeatContainer is { ActiveInHierarchy: true } ? false : null;

    /// <summary>The countdown's digits while it is on screen.</summary>
    public static string? Countdown =>
        EngineObject.FindObjectOfType<InGamePanel>()?.Countdown is { GameObject.ActiveInHierarchy: true, TimerText: { } text } ? text.Value : null;

    /// <summary>The joystick of the throwing turn is on screen.</summary>
    public static bool JoystickShown => EngineObject.FindObjectOfType<Engine.Joystick.DynamicJoystick>() is { GameObject.ActiveInHierarchy: true };

    /// <summary>The dodge markers on screen, in the order they were put there; empty when there are none.</summary>
    public IReadOnlyList<RectTransform> Markers
    {
        get
        {
            _markers.Clear();
            if (EngineObject.FindObjectOfType<InGamePanel>()?.DodgeIndicatorsRoot is not { } root || !root.GameObject.ActiveInHierarchy) return _markers;
            for (var i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).GameObject is { ActiveInHierarchy: true } marker && marker.GetComponent<DodgeIndicatorBehaviour>() is not null)
                    _markers.Add(RectTransform.Of(marker));
            return _markers;
        }
    }

    public static Vec2 Centre(RectTransform element)
    {
        var rect = element.ScreenRect;
        return new Vec2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>The marker's ring shows red: a line strikes its limb.</summary>
    public static bool LooksInDanger(RectTransform marker) =>
        marker.GameObject.GetComponent<DodgeIndicatorBehaviour>() is { Ring: { } ring } indicator && EngineObject.IsAlive(ring) && ring.Color == indicator.DangerColor;

    /// <summary>Takes in the aim lines drawn once the balls hang in the air.</summary>
    public IReadOnlyList<LineRenderer> LookAtLines()
    {
        _lines.Clear();
        foreach (var ball in EngineObject.FindObjectsOfType<EnemyBallBehaviour>())
            if (ball.GetComponent<LineRenderer>() is { Enabled: true } line) _lines.Add(line);
        return _lines;
    }

    /// <summary>A dashed line meets the body; a solid one misses it.</summary>
    public static bool LooksBlocked(LineRenderer line) => EngineObject.IsAlive(line) && line.Enabled && line.DashLength > 0f;

    public int BlockedLines()
    {
        var blocked = 0;
        foreach (var line in _lines)
            if (LooksBlocked(line)) blocked++;
        return blocked;
    }

    /// <summary>Takes in the opponents on the court, at the start of the throwing turn.</summary>
    public void LookAtOpponents()
    {
        _opponents.Clear();
        foreach (var enemy in EngineObject.FindObjectsOfType<EnemyBehaviour>())
            _opponents.Add((enemy.Transform, Descendant(enemy.Transform, HumanoidBones.Head) ?? enemy.Transform));
    }

    /// <summary>The standing opponent nearest to <paramref name="from"/>, as a point on its chest; none when all are down.</summary>
    public Vec3? NearestStanding(Vec3 from)
    {
        Vec3? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var (root, head) in _opponents)
        {
            if (!EngineObject.IsAlive(head) || head.Position.Y < root.Position.Y + StandingHeadHeight) continue;
            var chest = (root.Position + head.Position) * 0.5f + new Vec3(0f, 0.3f, 0f);
            var distance = Vec3.Distance(chest, from);
            if (distance >= bestDistance) continue;
            (best, bestDistance) = (chest, distance);
        }
        return best;
    }

    private static Transform? Descendant(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name) return child;
            if (Descendant(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The player's character.</summary>
    public static Transform? Player => EngineObject.FindObjectOfType<PlayerController>()?.Transform;

    /// <summary>The player's ball: the one in the hand, or the one in flight.</summary>
    public static Transform? PlayerBall => EngineObject.FindObjectOfType<BallBehaviour>()?.Transform;

    /// <summary>Where a world point shows on screen, and its distance in front of the camera.</summary>
    public static Vec3 OnScreen(Vec3 world) => Camera is { } camera ? camera.WorldToScreenPoint(world) : new Vec3(-1f, -1f, -1f);
}
