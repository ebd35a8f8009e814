using Engine.Animation;

namespace Game.Content.Characters;

/// <summary>
/// An opponent's animation: standing ready to walking by "Magnitude", and the triggered throw
/// ("Throwing"), whose release calls "OutOfHand".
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

    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Opponent").AddFloat(Magnitude).AddTrigger(Throwing);
        var locomotion = controller.AddState(LocomotionState, new BlendTree(Magnitude)
            .Add(0f, ClipMaker.Cycle("Ready", 2.2f, p => Motions.Idle(p, holdingBall: true)))
            .Add(1f, ClipMaker.Cycle("Walk", StrideSeconds, Motions.Walk)));
        var throwClip = ClipMaker.Keyed("Throw", ThrowSeconds, false, Motions.Throw(ThrowReleaseTime, ThrowSeconds)).AddEvent(ThrowReleaseTime, OutOfHandEvent);
        var throwing = controller.AddState(ThrowingState, throwClip);
        controller.AddAnyStateTransition(throwing, 0.1f).AddCondition(AnimatorConditionMode.If, Throwing);
        PlayerAnimation.ReturnWhenDone(throwing, locomotion);
        return controller;
    }
}
