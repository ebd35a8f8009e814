using Engine;
using Engine.Scene;
using Engine.UI;
using Game.Content.Ui;
using Game.Scripts.Behaviours;
using Game.Scripts.Utility.Tutorials;
using Game.Scripts.Views;
using static Game.Content.Ui.UiElements;
using HintController = Game.Scripts.Controllers.TutorialController;
using TutorialPlayer = Game.Scripts.Utility.Tutorials.TutorialController;

namespace Game.Content.Scene;

/// <summary>What stays over the panels: the coin counter, the hints, the tutorial player, the problem line and the cover.</summary>
internal static class HudBuilder
{
    /// <summary>The four hints in the order the level asks for them.</summary>
    public static readonly string[] HintTexts =
    [
        "Tap to run onto the court",
        "Drag the markers out of every aim line, then let go",
        "Hold to move, let go to throw",
        "Hold to slow the ball, drag to steer it",
    ];

    private static readonly Vec2 HintSize = new(820f, 68f);

    /// <summary>The coin counter, top right; returns the point the reward's coins fly to.</summary>
    public static CurrencyElement CoinCounter(GameObject canvas, out Transform coinTarget)
    {
        var size = new Vec2(210f, 72f);
        var go = Placed("CoinCounter", canvas, new Vec2(1f, 1f), size, new Vec2(-28f, -22f));
        var container = Stretched("Container", go);
        Box(container, size, 36f, UiStyle.Pill);
        var icon = Placed("Coin", container, new Vec2(0f, 0.5f), new Vec2(64f), new Vec2(5f, 0f));
        Picture(icon, UiPictures.Coin, Color.White);
        var amount = Label(Placed("Amount", container, new Vec2(0f, 0.5f), new Vec2(130f, 66f), new Vec2(78f, 0f)), "0", 42f, Color.White, TextAlignment.MiddleLeft);
        var left = Placed("LeftRest", canvas, new Vec2(0f, 1f), size, new Vec2(28f, -22f));
        var counter = go.AddComponent<CurrencyElement>();
        counter.CurrencyText = amount;
        counter.CoinContainer = container.Transform;
        counter.TweenLeftParent = left.Transform;
        counter.TweenRightParent = go.Transform;
        coinTarget = icon.Transform;
        return counter;
    }

    /// <summary>The hint controller with its four hints, each a line of instruction with a picture, low in the middle.</summary>
    public static HintController Hints(GameObject canvas)
    {
        var go = Stretched("Hints", canvas);
        for (var i = 0; i < HintTexts.Length; i++)
        {
            // A slim strip at the very foot of the screen: the player's feet and their markers stand just above it.
            var hint = Placed("Hint" + i, go, new Vec2(0.5f, 0f), HintSize, new Vec2(0f, 12f));
            Box(hint, HintSize, 34f, UiStyle.Pill);
            var drag = i is 1 or 3;
            var picture = Placed("Picture", hint, new Vec2(0f, 0.5f), drag ? new Vec2(96f, 38f) : new Vec2(48f, 64f), new Vec2(drag ? 24f : 40f, drag ? 0f : 10f));
            Picture(picture, drag ? UiPictures.Arrows : UiPictures.Hand, Color.White);
            picture.AddComponent<HintPulse>().Travel = drag ? new Vec2(12f, 0f) : new Vec2(0f, -8f);
            Label(Placed("Text", hint, new Vec2(1f, 0.5f), new Vec2(660f, 64f), new Vec2(-20f, 0f)), HintTexts[i], 27f, Color.White);
            hint.SetActive(false);
        }
        return go.AddComponent<HintController>();
    }

    /// <summary>The tutorial player with a tap and a drag tutorial, both hidden until played.</summary>
    public static TutorialPlayer Tutorials(GameObject canvas)
    {
        var go = Stretched("Tutorials", canvas);
        var player = go.AddComponent<TutorialPlayer>();
        player.Tutorials[TutorialType.Tap] = Tutorial<TapTutorial>(go, "TapTutorial", UiPictures.Hand, new Vec2(96f, 128f));
        player.Tutorials[TutorialType.Drag] = Tutorial<DragTutorial>(go, "DragTutorial", UiPictures.Hand, new Vec2(96f, 128f));
        return player;
    }

    private static T Tutorial<T>(GameObject parent, string name, Engine.Rendering.Texture hand, Vec2 handSize) where T : TutorialBase, new()
    {
        var go = Stretched(name, parent);
        var picture = Centred("Hand", go, handSize, new Vec2(0f, -60f));
        Picture(picture, hand, Color.White);
        var text = Label(Centred("Text", go, new Vec2(900f, 80f), new Vec2(0f, 90f)), "", 44f, Color.White);
        var tutorial = go.AddComponent<T>();
        tutorial.HandImage = RectTransform.Of(picture);
        tutorial.Text = text;
        go.SetActive(false);
        return tutorial;
    }

    /// <summary>The line at the foot of the screen that reports bad content or data.</summary>
    public static ProblemNotice Notice(GameObject canvas)
    {
        // Just above the hints, and below what the loading panel says.
        var go = Placed("ProblemNotice", canvas, new Vec2(0.5f, 0f), new Vec2(1100f, 90f), new Vec2(0f, 92f));
        var line = Stretched("Message", go);
        Box(line, new Vec2(1100f, 90f), 24f, new Color(0.55f, 0.08f, 0.10f, 0.88f));
        var text = Label(Stretched("Text", line), "", 24f, Color.White);
        var notice = go.AddComponent<ProblemNotice>();
        notice.Message = text;
        notice.Panel = line;
        line.SetActive(false);
        return notice;
    }

    /// <summary>A drawn cursor for recordings, off until enabled.</summary>
    public static FakeCursor Cursor(GameObject canvas)
    {
        var go = Placed("FakeCursor", canvas, new Vec2(0f), new Vec2(48f, 64f));
        // The fingertip is the hot spot.
        RectTransform.Of(go).Pivot = new Vec2(0.42f, 0.98f);
        go.SetActive(false);
        var pictures = new GameObject[2];
        pictures[0] = Stretched("Hand", go);
        Picture(pictures[0], UiPictures.Hand, Color.White);
        pictures[1] = Stretched("Dot", go);
        Picture(pictures[1], UiPictures.Disc, new Color(1f, 1f, 1f, 0.8f));
        var cursor = go.AddComponent<FakeCursor>();
        cursor.Cursors = pictures;
        return cursor;
    }

    /// <summary>The full-screen cover over everything.</summary>
    public static CrossfadeBehaviour Cover(GameObject canvas)
    {
        var go = Stretched("Cover", canvas);
        Picture(go, null, UiStyle.Night).RaycastTarget = true;
        return go.AddComponent<CrossfadeBehaviour>();
    }
}
