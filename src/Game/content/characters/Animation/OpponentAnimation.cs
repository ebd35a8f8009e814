using Engine.Animation;

namespace Game.Content.Characters;

/// <summary>
/// An opponent's animation: standing ready to walking by "Magnitude" (at 1), on to a jog for a fast
/// patrol (at <see cref="JogMagnitude"/>), and the triggered throw ("Throwing"), whose release calls "OutOfHand".
/// </summary>
public static class OpponentAnimation
{
    public const string Magnitude = "Magnitude";
    public const string Throwing = "Throwing";

    /// <summary>The event the throw raises as the ball leaves the hand.</summary>
    public const string OutOfHandEvent = "OutOfHand";

    public const string LocomotionState = "Locomotion";
    public const string ThrowingState = "Throwing";

    /// <summary>Seconds from the start of the throw to the ball leaving the hand.</summary>
    public const float ThrowReleaseTime = 0.7f;

    public const float ThrowSeconds = 1.6f;

    /// <summary>Seconds of one walking stride (two steps).</summary>
    public const float StrideSeconds = 1.05f;

    /// <summary>The patrol speed, in metres per second, at which the walk has become a jog.</summary>
    public const float JogMagnitude = 3f;

    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Opponent").AddFloat(Magnitude).AddTrigger(Throwing);
        var locomotion = controller.AddState(LocomotionState, new BlendTree(Magnitude)
            .Add(0f, ClipMaker.Cycle("Ready", 2.2f, Motions.Ready))
            .Add(1f, ClipMaker.Cycle("Walk", StrideSeconds, Motions.Walk))
            .Add(JogMagnitude, ClipMaker.Cycle("Jog", PlayerAnimation.StrideSeconds * 1.15f, p => Motions.Run(p, holdingBall: false))));
        var throwClip = ClipMaker.Keyed("Throw", ThrowSeconds, false, Motions.Throw(ThrowReleaseTime, ThrowSeconds)).AddEvent(ThrowReleaseTime, OutOfHandEvent);
        var throwing = controller.AddState(ThrowingState, throwClip);
        controller.AddAnyStateTransition(throwing, 0.1f).AddCondition(AnimatorConditionMode.If, Throwing);
        PlayerAnimation.ReturnWhenDone(throwing, locomotion);
        return controller;
    }
}
