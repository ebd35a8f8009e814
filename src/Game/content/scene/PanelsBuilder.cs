/*
 * Builds the UI trees of the loading, in-game and game-over panels in code, below the panel
 * manager's own object. Each public method makes an inactive root through View, fills it with
 * pictures and labels, then adds the panel component and hands it the parts it works with.
 * Registration with the manager comes last, under the same GameContentTypes value that names the
 * root, so a panel is fully wired by the time the manager learns of it. Children are created back
 * to front, which makes the order of the statements part of the layout.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using Game.Content.Ui;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using LumenNavigation;
using static Game.Content.Ui.UiElements;

namespace Game.Content.Scene;

/// <summary>The three panels of the game under the panel manager: loading, in-game and game over.</summary>
internal static class PanelsBuilder
{
    public static LoadingPanel Loading(PanelManager panels)
    {
        var go = View(panels, GameContentTypes.LoadingPanel);
        Picture(go, null, UiStyle.Night);
        Picture(Centred("Ball", go, new Vec2(160f), new Vec2(0f, 150f)), UiPictures.Ball, Color.White);
        Label(Centred("Title", go, new Vec2(1000f, 130f), new Vec2(0f, -10f)), "DODGEBALL", 112f, Color.White);
        var status = Label(Centred("Status", go, new Vec2(1000f, 120f), new Vec2(0f, -130f)), LoadingPanel.LoadingText, 34f, new Color(0.78f, 0.84f, 1f));
        var view = go.AddComponent<LoadingPanel>();
        view.StatusText = status;
        panels.AddDefinition(GameContentTypes.LoadingPanel, view);
        return view;
    }

    public static InGamePanel InGame(PanelManager panels)
    {
        var go = View(panels, GameContentTypes.InGamePanel);
        // First, so that the countdown and the dodge markers above it get their own presses.
        var catcher = Stretched("TouchCatcher", go);
        // Fully transparent, yet still a graphic that the UI's raycast can hit; that is how
        // presses anywhere on the screen reach the InputController added to the same object.
        Picture(catcher, null, Color.Clear).RaycastTarget = true;
        catcher.AddComponent<InputController>();
        var levelText = Label(Placed("Level", go, new Vec2(0f, 1f), new Vec2(420f, 80f), new Vec2(34f, -22f)), "LEVEL 1", 54f, Color.White, TextAlignment.MiddleLeft);
        var indicators = Stretched("DodgeIndicators", go);
        // Only the empty root is made here, and it starts hidden; the view gets its transform as
        // the place for the dodge markers.
        indicators.SetActive(false);
        var view = go.AddComponent<InGamePanel>();
        view.LevelText = levelText;
        view.DodgeIndicatorsRoot = indicators.Transform;
        view.Countdown = Countdown(go);
        panels.AddDefinition(GameContentTypes.InGamePanel, view);
        return view;
    }

    /// <summary>A big number over a ring that empties, top centre; hidden until a dodge starts.</summary>
    private static CountdownBehaviour Countdown(GameObject panel)
    {
        var go = Placed("Countdown", panel, new Vec2(0.5f, 1f), new Vec2(150f), new Vec2(0f, -16f));
        go.SetActive(false);
        Picture(Stretched("Backdrop", go), UiPictures.Disc, new Color(0.06f, 0.06f, 0.14f, 0.6f));
        Picture(Stretched("Track", go), UiPictures.Ring, new Color(1f, 1f, 1f, 0.22f));
        // Lies exactly over the faint Track ring, so the track shows through wherever the filler
        // has emptied.
        var filler = Picture(Stretched("Filler", go), UiPictures.Ring, UiStyle.VictoryGold);
        // Filled anticlockwise from the top, so as the fill amount falls the gap opens at twelve
        // o'clock and grows clockwise: at 0.75 the upper right quarter is empty.
        filler.FillMethod = ImageFillMethod.Radial360;
        filler.FillOrigin = FillOrigin.Top;
        filler.FillClockwise = false;
        var number = Label(Stretched("Number", go), "5", 76f, Color.White);
        var countdown = go.AddComponent<CountdownBehaviour>();
        countdown.TimerText = number;
        countdown.Filler = filler;
        return countdown;
    }

    /// <summary>
    /// Both outcomes live in one panel as full-screen containers, each with its own button, while
    /// the reward row and the flying coins hang on the panel root and so belong to both. coinTarget
    /// is where the coins fly to and lies outside what is built here.
    /// </summary>
    public static GameOverPanel GameOver(PanelManager panels, Transform coinTarget)
    {
        var go = View(panels, GameContentTypes.GameOverPanel);
        var victory = Stretched("Victory", go);
        var defeat = Stretched("Defeat", go);
        var claim = Outcome(victory, new Color(0.05f, 0.14f, 0.10f, 0.72f), UiStyle.Card, UiStyle.VictoryGreen, "VICTORY!", UiPictures.Star, "CLAIM", UiStyle.VictoryGreen);
        var retry = Outcome(defeat, new Color(0.18f, 0.04f, 0.06f, 0.78f), new Color(0.90f, 0.88f, 0.90f), UiStyle.DefeatRed, "DEFEAT", UiPictures.Cross, "RETRY", UiStyle.RetryOrange);
        var praise = Label(Centred("Praise", victory, new Vec2(560f, 70f), new Vec2(0f, 22f)), "Great", 50f, UiStyle.VictoryGold);
        // Hidden at first and handed to SuccessWordsElement, which is told to shoot a word when
        // the panel opens after a win.
        praise.GameObject.SetActive(false);
        var words = victory.AddComponent<SuccessWordsElement>();
        words.SuccessWord = praise;
        words.SuccessWords = ["Great!", "Excellent!", "Perfect!", "Amazing!", "Very Good!"];
        Label(Centred("Consolation", defeat, new Vec2(560f, 60f), new Vec2(0f, 22f)), "So close! Try again.", 38f, UiStyle.DefeatDusk, shadow: false);

        // Made after both containers, so it is drawn over either card. It spans -122 to -22 in
        // height, which fits between the praise or consolation line above and the button, whose
        // top edge is at -152.
        var reward = Centred("Reward", go, new Vec2(400f, 100f), new Vec2(0f, -72f));
        Box(reward, new Vec2(400f, 100f), 50f, new Color(0.93f, 0.90f, 0.82f));
        var icon = Placed("Coin", reward, new Vec2(0f, 0.5f), new Vec2(84f), new Vec2(18f, 0f));
        Picture(icon, UiPictures.Coin, Color.White);
        // Anchored to the right edge, it runs from -94 to 176 across the row, just clear of the
        // coin, which ends at -98.
        var score = Label(Placed("Score", reward, new Vec2(1f, 0.5f), new Vec2(270f, 90f), new Vec2(-24f, 0f)), "0", 64f, UiStyle.Ink, TextAlignment.MiddleCenter, shadow: false);

        var view = go.AddComponent<GameOverPanel>();
        view.VictoryContainer = victory;
        view.DefeatContainer = defeat;
        view.ScoreText = score;
        view.RegularClaimButton = claim;
        view.RegularRetryButton = retry;
        view.MovingCoin = Coins(go, coinTarget);
        // The parameters are read when the event is raised, not while building, so they must be
        // set before Opening fires. The pattern is false for null parameters as well as for a
        // defeat, so a word is shot only after a win.
        view.Opening += () =>
        {
            if (view.CurrentParams is { IsSuccess: true }) words.ShootRandomWord(null, null);
        };
        panels.AddDefinition(GameContentTypes.GameOverPanel, view);
        return view;
    }

    /// <summary>One result layout: its own backdrop, card, header colour, title, icon and button.</summary>
    private static Button Outcome(GameObject container, Color backdrop, Color card, Color header, string title, Engine.Rendering.Texture icon, string caption, Color buttonColor)
    {
        Picture(container, null, backdrop);
        Box(Centred("Card", container, new Vec2(620f, 500f), new Vec2(0f, -20f)), new Vec2(620f, 500f), 36f, card);
        // Height 160 round 150 puts its top at 230, level with the top of the card (500 high round
        // -20). The icon, centred at 252, stands out 84 above that edge. Move the card and these
        // offsets have to move with it.
        var band = Centred("Header", container, new Vec2(620f, 160f), new Vec2(0f, 150f));
        Box(band, new Vec2(620f, 160f), 36f, header);
        Label(Centred("Title", container, new Vec2(600f, 110f), new Vec2(0f, 130f)), title, 84f, Color.White);
        Picture(Centred("Icon", container, new Vec2(124f), new Vec2(0f, 252f)), icon, Color.White);
        // The caption serves as the object's name as well as the button's text, so rewording it
        // also renames the object.
        return Button(Centred(caption, container, new Vec2(320f, 96f), new Vec2(0f, -200f)), new Vec2(320f, 96f), caption, buttonColor);
    }

    /// <summary>The coins burst from the reward's coin icon.</summary>
    private static MovingCoinAnimator Coins(GameObject panel, Transform target)
    {
        // The centre of the coin icon, worked out by hand: the reward's left edge at -200, plus
        // the inset of 18, plus half the icon's 84 gives -140, at the reward's height of -72.
        // Moving the reward or its icon means changing this too.
        var origin = Centred("CoinFlight", panel, new Vec2(10f), new Vec2(-140f, -72f));
        var coins = new GameObject[8];
        for (var i = 0; i < coins.Length; i++)
        {
            // No offset is given, so all the coins wait stacked on the origin, hidden until the
            // animator uses them.
            coins[i] = Centred("FlyingCoin", origin, new Vec2(64f));
            Picture(coins[i], UiPictures.Coin, Color.White);
            coins[i].SetActive(false);
        }
        var animator = origin.AddComponent<MovingCoinAnimator>();
        animator.Coins = coins;
        animator.TargetPosition = target;
        return animator;
    }

    /// <summary>An inactive full-screen view object below its manager.</summary>
    private static GameObject View(PanelManager panels, string contentType)
    {
        // The content type names the object here and is the key the caller registers the view
        // under. The root is switched off at once, so everything added to it afterwards is put
        // together out of sight.
        var go = Stretched(contentType, panels.GameObject);
        go.SetActive(false);
        return go;
    }
}
