using Game.Scripts.Models;

namespace Game.Tests.Flow;

public sealed class LevelChangeCoverTests : GameWorld
{
    [Fact]
    public void The_screen_stays_fully_covered_while_the_old_level_goes_and_the_next_one_comes()
    {
        Start(["Alpha", "Bravo"]);
        AdvanceUntilPlaying();
        Finish(win: true);
        var old = Scripts.Behaviours.LevelBehaviour.Instance!;
        Press(GameOver.RegularClaimButton!);

        // The first frame that shows any of the change (the old level gone, the panel changed) must show it under a full cover.
        AdvanceUntil(() => old.IsDestroyed || ActivePanel != GameContentTypes.GameOverPanel, "the change");

        Assert.True(Cover.GameObject.ActiveSelf && Cover.Image.Color.A >= 0.999f, "The level changed in view of the player.");
        Assert.True(old.IsDestroyed);
        Assert.Equal("Bravo", PlayingLevel);
        Assert.Equal(GameContentTypes.InGamePanel, ActivePanel);
        AdvanceUntil(() => !Cover.GameObject.ActiveSelf, "the cover gone");
    }
}
