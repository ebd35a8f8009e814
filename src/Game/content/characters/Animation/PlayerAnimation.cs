using Engine.Animation;

namespace Game.Content.Characters;

/// <summary>
/// The player's animation: idle to running by "Magnitude", the same with the ball in hand while
/// "Ball" is set, and the triggered throw (its release calls "ThrowBall"), arrival cheer ("Dance5"),
/// victory dance ("Dance3") and slump ("Sad1"). Any trigger interrupts whatever plays.
/// </summary>
public static class PlayerAnimation
{
    public const string Magnitude = "Magnitude";
    public const string Ball = "Ball";
    public const string Throwing = "Throwing";
    public const string Dance5 = "Dance5";
    public const string Dance3 = "Dance3";
    public const string Sad1 = "Sad1";

    /// <summary>The event the throw raises as the ball leaves the hand.</summary>
    public const string ThrowBallEvent = "ThrowBall";

    public const string LocomotionState = "Locomotion";
    public const string BallLocomotionState = "Ball locomotion";
    public const string ThrowingState = "Throwing";
    public const string Dance5State = "Dance5";
    public const string Dance3State = "Dance3";
    public const string Sad1State = "Sad1";

    /// <summary>Seconds from the start of the throw to the ball leaving the hand.</summary>
    public const float ThrowReleaseTime = 0.62f;

    public const float ThrowSeconds = 1.5f;

    /// <summary>Seconds of one running stride (two steps).</summary>
    public const float StrideSeconds = 0.62f;

    public const float IdleSeconds = 2.6f;

    public static AnimatorController CreateController()
    {
        var controller = new AnimatorController("Player")
            .AddFloat(Magnitude).AddBool(Ball).AddTrigger(Throwing).AddTrigger(Dance5).AddTrigger(Dance3).AddTrigger(Sad1);
        var locomotion = controller.AddState(LocomotionState, new BlendTree(Magnitude)
            .Add(0f, ClipMaker.Cycle("Idle", IdleSeconds, p => Motions.Idle(p, holdingBall: false)))
            .Add(1f, ClipMaker.Cycle("Run", StrideSeconds, p => Motions.Run(p, holdingBall: false))));
        var withBall = controller.AddState(BallLocomotionState, new BlendTree(Magnitude)
            .Add(0f, ClipMaker.Cycle("Idle with ball", IdleSeconds, p => Motions.Idle(p, holdingBall: true)))
            .Add(1f, ClipMaker.Cycle("Run with ball", StrideSeconds, p => Motions.Run(p, holdingBall: true))));
        locomotion.AddTransition(withBall, 0.2f).AddCondition(AnimatorConditionMode.If, Ball);
        withBall.AddTransition(locomotion, 0.2f).AddCondition(AnimatorConditionMode.IfNot, Ball);

        var throwClip = ClipMaker.Keyed("Throw", ThrowSeconds, false, Motions.Throw(ThrowReleaseTime, ThrowSeconds)).AddEvent(ThrowReleaseTime, ThrowBallEvent);
        var throwing = controller.AddState(ThrowingState, throwClip);
        controller.AddAnyStateTransition(throwing, 0.1f).AddCondition(AnimatorConditionMode.If, Throwing);
        ReturnWhenDone(throwing, locomotion);

        var cheer = controller.AddState(Dance5State, ClipMaker.Keyed("Cheer", 1.8f, false, Motions.Cheer()));
        controller.AddAnyStateTransition(cheer, 0.15f).AddCondition(AnimatorConditionMode.If, Dance5);
        ReturnWhenDone(cheer, locomotion);

        var victory = controller.AddState(Dance3State, ClipMaker.Cycle("Victory dance", 1.1f, Motions.Victory));
        controller.AddAnyStateTransition(victory, 0.25f).AddCondition(AnimatorConditionMode.If, Dance3);

        var slump = controller.AddState(Sad1State, ClipMaker.Keyed("Slump", 1.6f, false, Motions.Slump()));
        controller.AddAnyStateTransition(slump, 0.3f).AddCondition(AnimatorConditionMode.If, Sad1);
        return controller;
    }

    /// <summary>Once a one-off clip has played through, back to the idle and run blend.</summary>
    internal static void ReturnWhenDone(AnimatorState from, AnimatorState to)
    {
        var back = from.AddTransition(to, 0.25f);
        back.HasExitTime = true;
        back.ExitTime = 1f;
    }
}
