/*
 * Checks the player that runs one gesture tutorial at a time. Play shows the tutorial of a type
 * with a text and keeps a callback; after StopActiveTutorial a frame has to run before the
 * tutorial is expected hidden and its callback made. Refused calls are reported in the log and do
 * not throw. Callbacks are recorded in a list, so one too many shows as well as a missing one.
 */
using Game.Scripts.Utility.Tutorials;
using TutorialPlayer = Game.Scripts.Utility.Tutorials.TutorialController;

namespace Game.Tests.Ui;

public sealed class TutorialPlayerTests : GameWorld
{
    private readonly List<string> _done = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with a fresh game and an empty
    /// list.
    /// </summary>
    public TutorialPlayerTests()
    {
        Start(["Alpha"]);
        AdvanceUntilPlaying();
    }

    private static TutorialPlayer Tutorials => TutorialPlayer.Instance!;

    private static TutorialBase Tap => Tutorials.Tutorials[TutorialType.Tap];

    [Fact]
    public void A_stopped_tutorial_hides_and_calls_back_at_the_next_check_without_a_gesture()
    {
        Tutorials.Play(TutorialType.Tap, () => _done.Add("tap"), "Tap to start", 1f);
        Advance(5);
        Assert.True(Tap.GameObject.ActiveSelf);
        Assert.Equal("Tap to start", Tap.Text!.Value);
        Assert.Empty(_done);

        Tutorials.StopActiveTutorial();
        Advance();

        Assert.Equal(["tap"], _done);
        Assert.False(Tap.GameObject.ActiveSelf);
        var scale = Tap.HandImage!.Transform.LocalScale;
        Advance(10);
        // Ten more frames leave the hand's scale as it was, so its animation has ended too.
        Assert.Equal(scale, Tap.HandImage.Transform.LocalScale);
    }

    [Fact]
    public void A_second_play_while_one_runs_is_refused_and_the_empty_text_keeps_the_last_one()
    {
        Tutorials.Play(TutorialType.Tap, () => _done.Add("tap"), "Tap to start", 2f);
        Tutorials.Play(TutorialType.Drag, () => _done.Add("drag"), "Drag", 1f);
        Assert.Contains("[TutorialController] : There is a tutorial which is currently running!", Errors);
        // The refused call leaves Drag hidden, and its callback never enters the list, which ends
        // as just "tap".
        Assert.False(Tutorials.Tutorials[TutorialType.Drag].GameObject.ActiveSelf);
        Tutorials.StopActiveTutorial();
        Advance();

        Tutorials.Play(TutorialType.Tap, null, "", 1f);

        Assert.Equal("Tap to start", Tap.Text!.Value);
        Assert.Equal(["tap"], _done);
    }

    [Fact]
    public void Stopping_with_nothing_running_warns_and_an_unknown_type_is_refused()
    {
        Tutorials.StopActiveTutorial();
        // Play looks its tutorial up by type, so removing the entry makes Drag unknown.
        Tutorials.Tutorials.Remove(TutorialType.Drag);
        Tutorials.Play(TutorialType.Drag, () => _done.Add("drag"), "Drag", 1f);

        Assert.Contains(Log.Lines, l => l.Text == "[TutorialController] : There is not an active tutorial!");
        Assert.Contains("[TutorialController] : There is not a tutorial with type: Drag", Errors);
        Assert.Empty(_done);
    }
}
