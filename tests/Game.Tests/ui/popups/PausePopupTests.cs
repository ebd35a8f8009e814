/*
 * Drives the pause with Escape, a lost focus and the popup's static click handlers, then runs
 * enough frames for popups to settle. A pause starts on the in-game panel with no popup open,
 * holds the time scale at 0 while it lasts, even under the settings popup, and restores the former
 * scale when it ends. Elsewhere Escape is left to the navigation. Restart, quit and the stepping
 * of a setting are covered as well.
 */
using Engine.Device;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Game.Settings;

namespace Game.Tests.Ui.Popups;

public sealed class PausePopupTests : PauseScene
{
    public PausePopupTests()
    {
        ShowPanel(InGamePanel);
    }

    public enum Trigger { Escape, FocusLost }

    [Theory]
    [InlineData(Trigger.Escape)]
    [InlineData(Trigger.FocusLost)]
    public void Pausing_in_a_level_stops_game_time_under_the_popup_and_resuming_gives_back_the_time_scale(Trigger trigger)
    {
        // Not the usual 1, so a resume that merely reset the scale would fail.
        Time.TimeScale = 0.5f;

        if (trigger == Trigger.Escape) PressEscape();
        else Host.World.SendApplicationFocus(false);
        // Read after the trigger and before Settle: the 60 frames that follow must add nothing to
        // game time, yet the popup has to stand at full size after them.
        var gameTime = Time.Elapsed;
        Settle();

        Assert.Equal(PopupTypes.Pause, ActivePopup);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(gameTime, Time.Elapsed);
        Assert.Equal(1f, Pause.Transform.LocalScale.X, 3);

        PausePopup.ResumeClicked();
        Settle();

        Assert.Null(ActivePopup);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(Time.Elapsed > gameTime);
    }

    [Fact]
    public void Escape_on_the_pause_resumes()
    {
        PressEscape();
        Settle();

        PressEscape();
        Settle();

        Assert.False(GamePause.IsPaused);
        Assert.Null(ActivePopup);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Outside_a_level_nothing_pauses_and_Escape_goes_back_as_the_navigation_does()
    {
        ShowPanel(MenuPanel);
        Host.World.SendApplicationFocus(false);
        Settle();
        Assert.Null(ActivePopup);

        ShowPanel(InGamePanel);
        Popups.Register(OtherPopup);
        Settle();
        Assert.Equal(OtherPopup, ActivePopup);
        // An open popup keeps the lost focus from pausing, and the Escape below closes that popup
        // and does not bring up the pause.
        Host.World.SendApplicationFocus(false);
        Assert.False(GamePause.IsPaused);
        PressEscape();
        Settle();

        Assert.False(GamePause.IsPaused);
        Assert.Null(ActivePopup);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_settings_open_from_the_pause_with_time_still_stopped_and_lead_back_to_it()
    {
        PressEscape();
        Settle();

        PausePopup.SettingsClicked();
        Settle();
        Assert.Equal(PopupTypes.Settings, ActivePopup);
        Assert.Equal(0f, Time.TimeScale);

        // Escape goes back one popup here, to the pause, and does not resume, so IsPaused stays
        // true.
        PressEscape();
        Settle();
        Assert.Equal(PopupTypes.Pause, ActivePopup);
        Assert.True(GamePause.IsPaused);
    }

    [Fact]
    public void Restart_resumes_and_asks_the_level_loop_for_the_level_and_quit_asks_the_app_to_quit()
    {
        var restarts = 0;
        GamePause.RestartRequested += () => restarts++;
        PressEscape();
        Settle();

        PausePopup.RestartClicked();
        Settle();

        Assert.Equal(1, restarts);
        Assert.Null(ActivePopup);
        Assert.Equal(1f, Time.TimeScale);

        var quits = 0;
        // A named function, so that the same handler can be taken off the static event again; left
        // on, it would outlive this test.
        void OnQuit() => quits++;
        Application.QuitRequested += OnQuit;
        PausePopup.QuitClicked();
        Application.QuitRequested -= OnQuit;
        Assert.Equal(1, quits);
    }

    [Fact]
    public void A_settings_row_clicked_steps_its_setting_and_shows_the_new_value()
    {
        var row = SettingsRow.All.Single(r => r.Name == "Volume");
        var button = Settings.Transform.Find(SettingsPopupBuilder.RowButtonName(row))!.GameObject.GetComponent<Engine.UI.Button>()!;
        Popups.Register(PopupTypes.Settings);
        Settle();

        button.OnClick.Invoke();

        Assert.Equal(1f, Store.Current.Volume);
        // The caption's top text; its shadow copies it on the next frame.
        Assert.Equal("Volume: 100%", button.Transform.Find("Caption")!.Find("Text")!.GetComponent<Engine.UI.Text>()!.Value);
        // The first click took the volume to 1, so this one goes round to 0. Comparing the whole
        // settings object also shows that no other setting has left its default.
        button.OnClick.Invoke();
        Assert.Equal(new PlayerSettings { Volume = 0f }, Store.Current);
    }
}
