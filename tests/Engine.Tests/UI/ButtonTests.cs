/*
 * Drives a button with a scripted pointer and checks clicks, sounds, tints and cloning. The
 * constructor builds a 100 by 100 image with a button on a 1280 by 720 screen and collects played
 * sounds. Tap sends a press and a release through the host frame by frame, and listeners write to
 * a shared click list. Screen, template and sound state is static, so it is set or reset for each
 * test.
 */
using Engine.Audio;
using Engine.Frame;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// Within the 100 by 100 button, while Outside lies beyond it but still on the screen.
    /// </summary>
    private static readonly Vec2 Inside = new(50, 50);
    private static readonly Vec2 Outside = new(500, 500);

    private readonly ManualHost _host = new();
    private readonly ScriptedPointer _pointer;
    private readonly Canvas _canvas;
    private readonly Image _image;
    private readonly Button _button;
    private readonly List<string> _clicks = [];
    private readonly List<SoundEffect> _sounds = [];

    public ButtonTests()
    {
        Screen.SetSize(1280, 720);
        TemplateRegistry.Reset();
        _pointer = new ScriptedPointer(_host.World);
        _canvas = UiBuilder.Canvas();
        _image = UiBuilder.Image("claim", _canvas, new Rect(0, 0, 100, 100));
        _button = _image.GameObject.AddComponent<Button>();
        Sound.ResetForTests();
        // Subscribed after the reset, so the reset cannot affect this listener.
        Sound.Played += (effect, _) => _sounds.Add(effect);
    }

    public void Dispose()
    {
        // Sound is static, so without this reset the state of this test could leak into the next
        // one.
        Sound.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Press and release get a frame each, so the UI sees the pointer down before it sees it up.
    /// </summary>
    private void Tap(Vec2 at)
    {
        _pointer.PressAt(at);
        _host.Advance();
        _pointer.Release();
        _host.Advance();
    }

    [Fact]
    public void A_click_sounds_and_calls_the_listeners_in_order_and_removed_ones_no_more()
    {
        // A named function, because RemoveListener needs a delegate equal to the one added; a
        // second lambda with the same body would not match.
        void First() => _clicks.Add("first");
        _button.OnClick.AddListener(First);
        _button.OnClick.AddListener(() => _clicks.Add("second"));
        Tap(Inside);
        Assert.Equal(["first", "second"], _clicks);

        _button.OnClick.RemoveListener(First);
        Tap(Inside);
        Tap(Outside);
        // After the removal the inside tap adds one "second" and the outside tap adds nothing. The
        // two sounds show that a click sounds once, however many listeners it has.
        Assert.Equal(["first", "second", "second"], _clicks);
        Assert.Equal([SoundEffect.ButtonClick, SoundEffect.ButtonClick], _sounds);
    }

    public enum Lock { NotInteractable, GroupNotInteractable, ButtonDisabled }

    [Theory]
    [InlineData(Lock.NotInteractable)]
    [InlineData(Lock.GroupNotInteractable)]
    [InlineData(Lock.ButtonDisabled)]
    public void A_locked_button_takes_the_press_but_does_not_click(Lock how)
    {
        // Covers the whole screen behind the button and records what reaches it, so a press that
        // the locked button let through would show up.
        var behind = UiBuilder.Canvas("behind", sortingOrder: -1);
        UiBuilder.Image("catcher", behind, new Rect(0, 0, 1280, 720)).GameObject.AddComponent<PointerRecorder>();
        // The record is static and may hold calls from earlier tests.
        PointerRecorder.Calls.Clear();
        _button.OnClick.AddListener(() => _clicks.Add("click"));
        switch (how)
        {
            case Lock.NotInteractable: _button.Interactable = false; break;
            case Lock.GroupNotInteractable: _canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Lock.ButtonDisabled: _button.Enabled = false; break;
        }
        Tap(Inside);
        Assert.Empty(_clicks);
        Assert.Empty(_sounds);
        // Its image still covers what lies behind it.
        Assert.Empty(PointerRecorder.Calls);
    }

    [Fact]
    public void The_target_image_is_tinted_by_state()
    {
        var tints = new List<(ButtonState, Color)>();
        // Samples after a frame, since the button follows the pointer only when the host advances.
        void Step()
        {
            _host.Advance();
            tints.Add((_button.State, _image.Tint));
        }

        _pointer.MoveTo(Outside);
        Step();
        _pointer.MoveTo(Inside);
        Step();
        _pointer.PressAt(Inside);
        Step();
        // Leaving with the pointer still down shows Normal, not Pressed.
        _pointer.MoveTo(Outside);
        Step();
        _pointer.MoveTo(Inside);
        // Coming back and letting go fall into the same frame, so the button goes straight to
        // Highlighted.
        _pointer.Release();
        Step();
        var group = _canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Step();
        group.Interactable = true;
        // No frame runs before this sample: disabling the button has to show at once.
        _button.Interactable = false;
        tints.Add((_button.State, _image.Tint));

        Assert.Equal(
            [
                (ButtonState.Normal, _button.NormalColor),
                (ButtonState.Highlighted, _button.HighlightedColor),
                (ButtonState.Pressed, _button.PressedColor),
                (ButtonState.Normal, _button.NormalColor),
                (ButtonState.Highlighted, _button.HighlightedColor),
                (ButtonState.Disabled, _button.DisabledColor),
                (ButtonState.Disabled, _button.DisabledColor),
            ],
            tints);
        // The tint is kept apart from the image's own colour, which stays white through all the
        // states.
        Assert.Equal(Color.White, _image.Color);
    }

    [Fact]
    public void A_separate_target_graphic_takes_the_tint()
    {
        var face = UiBuilder.Image("face", _image, new Rect(10, 10, 80, 80));
        face.RaycastTarget = false;
        _button.TargetGraphic = face;
        // The tint must reach the new target straight away, as no frame runs before the check.
        _button.Interactable = false;
        Assert.Equal(_button.DisabledColor, face.Tint);
    }

    [Fact]
    public void A_cloned_button_keeps_its_settings_but_not_its_listeners()
    {
        TemplateRegistry.Register("UI/Button", () =>
        {
            var image = new GameObject("retry").AddComponent<Image>();
            var button = image.GameObject.AddComponent<Button>();
            button.PressedColor = Color.Red;
            // This listener writes to the same list as the clone's, so if cloning copied it,
            // "template" would turn up beside "clone".
            button.OnClick.AddListener(() => _clicks.Add("template"));
            return image.GameObject;
        });
        var clone = EngineObject.Instantiate(TemplateRegistry.Load("UI/Button")!, _canvas.Transform);
        var cloned = clone.GetComponent<Button>()!;
        Assert.Equal(Color.Red, cloned.PressedColor);
        cloned.OnClick.AddListener(() => _clicks.Add("clone"));

        // The centre of the screen, where the clone sits because it was given no rectangle; the
        // fixture's own button is off in a corner and is not hit.
        Tap(new Vec2(640, 360));
        Assert.Equal(["clone"], _clicks);
    }
}
