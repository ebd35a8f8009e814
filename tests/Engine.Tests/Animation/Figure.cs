using Engine.Animation;
using Engine.Scene;

namespace Engine.Tests.Animation;

/// <summary>
/// A figure with a Hips bone and an Arm below it, and a controller in the shape the game uses:
/// idle and run blended by "Magnitude", a "Hold" state while "Ball" is set, a one-shot "Throw" on the
/// trigger "Throwing" from any state. Each clip puts the hips somewhere recognisable.
/// </summary>
internal sealed class Figure
{
    public static readonly Vec3 IdleHips = new(0f, 1f, 0f);
    public static readonly Vec3 RunHips = new(0f, 1f, 2f);
    public static readonly Vec3 HoldHips = new(0f, 2f, 0f);
    public static readonly Vec3 ThrowHips = new(4f, 1f, 0f);
    public const float BlendTime = 0.5f;

    public Figure(Action<AnimationClip>? addThrowEvents = null)
    {
        Root = new GameObject("figure");
        Hips = new GameObject("Hips").Transform;
        Hips.SetParent(Root.Transform);
        Arm = new GameObject("Arm").Transform;
        Arm.SetParent(Hips);
        Arm.LocalPosition = new Vec3(0.5f, 0f, 0f);

        var throwClip = Pose("throw", 1f, ThrowHips, loop: false);
        addThrowEvents?.Invoke(throwClip);
        Controller = new AnimatorController("player").AddFloat("Magnitude").AddBool("Ball").AddTrigger("Throwing");
        var locomotion = Controller.AddState("Locomotion", new BlendTree("Magnitude").Add(0f, Pose("idle", 1f, IdleHips)).Add(1f, Pose("run", 0.5f, RunHips)));
        var hold = Controller.AddState("Hold", Pose("hold", 1f, HoldHips).SetRotation("Hips/Arm", 0f, Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f)));
        var throwing = Controller.AddState("Throw", throwClip);
        locomotion.AddTransition(hold, BlendTime).AddCondition(AnimatorConditionMode.If, "Ball");
        hold.AddTransition(locomotion, BlendTime).AddCondition(AnimatorConditionMode.IfNot, "Ball");
        Controller.AddAnyStateTransition(throwing, 0f).AddCondition(AnimatorConditionMode.If, "Throwing");
        var back = throwing.AddTransition(locomotion, 0f);
        back.HasExitTime = true;

        Animator = Root.AddComponent<Animator>();
        Animator.Controller = Controller;
    }

    public GameObject Root { get; }

    public Transform Hips { get; }

    public Transform Arm { get; }

    public AnimatorController Controller { get; }

    public Animator Animator { get; }

    public string State => Animator.CurrentState?.Name ?? "";

    private static AnimationClip Pose(string name, float length, Vec3 hips, bool loop = true) =>
        new AnimationClip(name, length, loop).SetPosition("Hips", 0f, hips).SetPosition("Hips", length, hips);
}
