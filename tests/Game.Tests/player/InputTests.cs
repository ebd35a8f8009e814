/*
 * Steps a host by hand at 60 frames a second and feeds it a scripted pointer to test two input
 * components. The gameplay one raises down, held and up events, which the tests collect in _heard
 * and compare in order; the touch one publishes drags through static events. Both keep static
 * state, as do the coroutine controller and the navigation, so the constructor and Dispose reset
 * what would otherwise reach the next test. Pointer changes are heard only as frames advance, so
 * each test alternates the two.
 */
using Engine.Frame;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Game.Scripts.Helpers;
using LumenCoroutine;
using LumenNavigation;
using GameplayInput = Game.Scripts.Controllers.InputController;
using TouchInput = Game.Scripts.Helpers.InputController;

namespace Game.Tests.Player;

public sealed class InputTests : IDisposable
{
    private readonly ManualHost _host = new(1f / 60f);
    private readonly ScriptedPointer _pointer;
    private readonly List<string> _heard = [];

    /// <summary>
    /// Field initialisers run first, so the host already exists here; the pointer comes last
    /// because it needs the host's world.
    /// </summary>
    public InputTests()
    {
        CoroutineController.ResetForTests();
        TouchInput.ResetForTests();
        GameplayInput.Instance = null;
        TouchInput.Instance = null;
        Screen.SetSize(1280, 720);
        _pointer = new ScriptedPointer(_host.World);
    }

    public void Dispose()
    {
        _host.Dispose();
        CoroutineController.ResetForTests();
        TouchInput.ResetForTests();
        Nav.ResetForTests();
        // The joystick test raises the dpi, which is static and would change drag thresholds in
        // later tests.
        Screen.Dpi = 96f;
    }

    /// <summary>
    /// The first frame of a press gives down and each further one held: 4 frames make one down and
    /// three held, 1 frame makes no held at all.
    /// </summary>
    [Theory]
    [InlineData(1, "down,up")]
    [InlineData(4, "down,held,held,held,up")]
    public void A_held_finger_is_heard_down_once_then_at_every_poll_and_up_once(int heldFrames, string expected)
    {
        var input = Gameplay();
        input.ToggleInput(true);
        // Switching on twice must not start a second poll, which would double the events.
        input.ToggleInput(true);
        _host.Advance();

        _pointer.PressAt(new Vec2(10f, 10f));
        _host.Advance(heldFrames);
        _pointer.Release();
        _host.Advance(3);

        Assert.Equal(expected, string.Join(",", _heard));
    }

    [Fact]
    public void A_click_between_two_frames_still_reads_as_down_and_up()
    {
        Gameplay().ToggleInput(true);
        // Press and release both happen before a frame runs, so a poll that only looked at the
        // current state would miss the tap.
        _pointer.Tap(new Vec2(10f, 10f));
        _host.Advance(3);
        Assert.Equal("down,up", string.Join(",", _heard));
    }

    [Fact]
    public void Switched_off_it_hears_nothing_and_a_release_meanwhile_is_heard_once_it_is_on_again()
    {
        var input = Gameplay();
        input.ToggleInput(true);
        _pointer.PressAt(new Vec2(10f, 10f));
        _host.Advance(2);
        input.ToggleInput(false);
        input.ToggleInput(false);
        // Released while off: the up is owed and arrives after switching on, so a listener that
        // heard down is not left waiting.
        _pointer.Release();
        _host.Advance(5);
        Assert.Equal("down,held", string.Join(",", _heard));

        input.ToggleInput(true);
        _host.Advance(2);
        Assert.Equal("down,held,up", string.Join(",", _heard));
    }

    [Fact]
    public void Switched_off_and_on_again_within_a_frame_it_polls_once_per_wait_from_the_start()
    {
        // The polling routine is made once: the run stopped here must not step it beside the new one.
        var input = Gameplay();
        input.ToggleInput(true);
        _pointer.PressAt(new Vec2(10f, 10f));
        _host.Advance(2);
        input.ToggleInput(false);
        input.ToggleInput(true);
        _host.Advance(3);
        _pointer.Release();
        _host.Advance(3);
        // Two frames before the switch give down and held, three after it give three more held. A
        // leftover routine would add extra ones.
        Assert.Equal("down,held,held,held,held,up", string.Join(",", _heard));
    }

    [Fact]
    public void A_popup_switches_the_gameplay_input_off_while_it_opens_and_on_when_it_closes_even_if_nobody_had_asked_for_it()
    {
        var popups = Navigation();
        var input = Gameplay();
        // ToggleInput was not called, so the finger stays unheard although it is down.
        _pointer.PressAt(new Vec2(10f, 10f));
        _host.Advance(3);
        Assert.Empty(_heard);

        popups.Open("Dialog");
        _host.Advance(30);
        Assert.Empty(_heard);
        popups.Close();
        _host.Advance(30);
        // The finger has been down all along, yet the input, switched on by the closing popup,
        // begins with down rather than held.
        Assert.StartsWith("down,held", string.Join(",", _heard));

        popups.Open("Dialog");
        // One frame is allowed for the opening to take effect; what was heard up to then is
        // dropped before the silence is checked.
        _host.Advance();
        _heard.Clear();
        _host.Advance(10);
        Assert.Empty(_heard);
        input.ToggleInput(false);
    }

    [Fact]
    public void A_local_joystick_drag_is_published_only_past_the_threshold_and_a_drag_begun_while_off_is_announced_after_switching_on()
    {
        // At this dpi a drag of 15 pixels stays below the threshold and one of 25 passes it.
        Screen.Dpi = 4000f;
        var touch = Catcher(InputType.LocalJoystick);
        TouchInput.DragBegin += p => _heard.Add($"begin {p.X}");
        TouchInput.Dragging += (p, _) => _heard.Add($"drag {p.X}");
        _host.Advance();

        _pointer.PressAt(new Vec2(100f, 100f));
        _host.Advance();
        _pointer.MoveTo(new Vec2(115f, 100f));
        _host.Advance(2);
        Assert.Empty(_heard);
        _pointer.MoveTo(new Vec2(125f, 100f));
        _host.Advance(2);
        // The drag is published ahead of its begin, and the begin carries the place of the press,
        // 100, not the point where the threshold was passed.
        Assert.Equal(["drag 125", "begin 100"], _heard);
        _pointer.Release();
        _host.Advance();

        _heard.Clear();
        _pointer.PressAt(new Vec2(300f, 100f));
        _host.Advance();
        touch.Toggle(false);
        // 30 pixels would pass the threshold, but the controller is off, so nothing may be
        // published yet.
        _pointer.MoveTo(new Vec2(330f, 100f));
        _host.Advance(2);
        Assert.Empty(_heard);
        touch.Toggle(true);
        _pointer.MoveTo(new Vec2(340f, 100f));
        _host.Advance();
        // Only the first and last entries are fixed, so drags in between may vary in number.
        Assert.Equal("begin 300", _heard[0]);
        Assert.Equal("drag 340", _heard[^1]);
    }

    /// <summary>
    /// Builds a canvas with the three managers and one inactive dialog registered under the name
    /// the test opens. The reset comes first so that an earlier navigation does not linger in the
    /// static state.
    /// </summary>
    private static PopupManager Navigation()
    {
        Nav.ResetForTests();
        var root = new GameObject("Navigation");
        root.AddComponent<Canvas>();
        var navigation = root.AddComponent<Nav>();
        navigation.PanelManager = Manager<PanelManager>(root, "Panels");
        navigation.PopupManager = Manager<PopupManager>(root, "Popups");
        navigation.OverlayManager = Manager<OverlayManager>(root, "Overlays");
        var dialog = new GameObject("Dialog");
        dialog.Transform.SetParent(navigation.PopupManager.Transform, false);
        dialog.SetActive(false);
        RectTransform.Of(dialog).StretchToParent();
        navigation.PopupManager.AddDefinition("Dialog", dialog.AddComponent<PopupView>());
        return navigation.PopupManager;
    }

    private static T Manager<T>(GameObject root, string name) where T : ContentManagerBase, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        RectTransform.Of(go).StretchToParent();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Returns the component without switching it on; a test calls ToggleInput itself or lets a
    /// popup do it.
    /// </summary>
    private GameplayInput Gameplay()
    {
        var input = new GameObject("Input").AddComponent<GameplayInput>();
        input.performed += () => _heard.Add("down");
        input.movePerformed += () => _heard.Add("held");
        input.canceled += () => _heard.Add("up");
        return input;
    }

    /// <summary>
    /// The catcher image stretches over the whole canvas, so a press at any point on the screen
    /// lands on it.
    /// </summary>
    private static TouchInput Catcher(InputType type)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var touch = canvas.AddComponent<TouchInput>();
        touch.InputType = type;
        var catcher = new GameObject("Catcher");
        catcher.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        RectTransform.Of(catcher).StretchToParent();
        touch.RaycastCatcher = catcher.AddComponent<Image>();
        return touch;
    }
}
