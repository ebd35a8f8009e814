/*
 * Checks how an Animator plays a controller: blending by a parameter, cross-fades, triggers,
 * freezing, rebinding, cloning and reporting mistakes. Most tests build a Figure, set parameters
 * on its animator, step the host by whole frames, and compare the state name and bone transforms.
 * Parameters take effect when the host advances, not when they are set, so the order of setting
 * and advancing matters throughout. The frame counts rest on the fixed frame length and on the
 * half-second blend between Locomotion and Hold.
 */
using Engine.Animation;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Eight frames make a second and four make the blend time; changing this value shifts the
    /// frame counts in most tests.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly ManualHost _host = new(Frame);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The expected Z is twice the magnitude held between 0 and 1: 0.25 gives 0.5, while 3 gives 2
    /// and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)] // past the last threshold the run plays alone
    [InlineData(-1f, 0f)]
    public void Magnitude_blends_idle_into_run(float magnitude, float hipsZ)
    {
        var figure = new Figure();
        // Sets the parameter by hash, where other tests use its name; both must reach the same
        // parameter.
        figure.Animator.SetFloat(Animator.StringToHash("Magnitude"), magnitude);
        _host.Advance();
        Assert.Equal(hipsZ, figure.Hips.LocalPosition.Z, 4);
        Assert.Equal(1f, figure.Hips.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_bool_cross_fades_to_its_state_over_the_blend_time_and_back()
    {
        var figure = new Figure();
        _host.Advance();
        Assert.Equal(("Locomotion", false), (figure.State, figure.Animator.IsInTransition));

        figure.Animator.SetBool("Ball", true);
        _host.Advance(); // the transition starts at the end of this frame's playback
        Assert.Equal(("Hold", true), (figure.State, figure.Animator.IsInTransition));
        // No blend time has passed yet, so the pose is still fully idle although the state already
        // reads Hold.
        Assert.Equal(Figure.IdleHips, figure.Hips.LocalPosition);

        _host.Advance(2); // half the blend time
        // Two of four frames give a share of 0.5, which puts Y halfway between 1 and 2 and the arm
        // at half of its quarter turn.
        Assert.Equal(1.5f, figure.Hips.LocalPosition.Y, 4);
        Assert.Equal(MathF.PI / 4f, AngleAboutZ(figure.Arm.LocalRotation), 3);

        _host.Advance(2);
        Assert.Equal(("Hold", false), (figure.State, figure.Animator.IsInTransition));
        Assert.Equal(Figure.HoldHips, figure.Hips.LocalPosition);

        figure.Animator.SetBool("Ball", false);
        // One frame starts the transition and four play the blend.
        _host.Advance(5);
        Assert.Equal(("Locomotion", false), (figure.State, figure.Animator.IsInTransition));
        Assert.Equal(0f, AngleAboutZ(figure.Arm.LocalRotation), 4); // the arm is back at rest
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_a_reset_one_does_nothing()
    {
        var figure = new Figure();
        figure.Animator.SetTrigger("Throwing");
        _host.Advance();
        Assert.Equal(("Throw", Figure.ThrowHips), (figure.State, figure.Hips.LocalPosition)); // a cut shows at once

        // With the next single frame this makes eight after the cut, which is one second of the
        // throw.
        _host.Advance(7);
        Assert.Equal("Throw", figure.State);
        _host.Advance(); // the one-shot has played once through and goes back; the used trigger does not fire again
        Assert.Equal("Locomotion", figure.State);
        Assert.Equal("Locomotion", figure.State);
        _host.Advance(8);
        Assert.Equal("Locomotion", figure.State);

        figure.Animator.SetTrigger("Throwing");
        figure.Animator.ResetTrigger("Throwing");
        _host.Advance();
        Assert.Equal("Locomotion", figure.State);
    }

    [Fact]
    public void A_trigger_set_during_a_cross_fade_waits_for_it_to_end()
    {
        var figure = new Figure();
        figure.Animator.SetBool("Ball", true);
        _host.Advance();
        figure.Animator.SetTrigger("Throwing");
        _host.Advance();
        Assert.Equal(("Hold", true), (figure.State, figure.Animator.IsInTransition));
        // The blend needs four frames after the one that started it. One has passed, so these
        // three end it, and the waiting trigger is taken on that same last frame.
        _host.Advance(3);
        Assert.Equal("Throw", figure.State);
    }

    [Fact]
    public void Speed_zero_holds_the_pose_and_writes_it_again_every_frame()
    {
        var figure = new Figure();
        figure.Animator.SetBool("Ball", true);
        // One frame to start the blend and two to play it, so the animator freezes halfway
        // through.
        _host.Advance(3);
        var held = figure.Hips.LocalPosition;
        figure.Animator.Speed = 0f;

        // Two more frames would have finished the blend if time still ran.
        _host.Advance(10);
        Assert.Equal(held, figure.Hips.LocalPosition);
        Assert.True(figure.Animator.IsInTransition);

        figure.Hips.LocalPosition = Vec3.Zero; // a limb solver moved it after animation
        _host.Advance();
        Assert.Equal(held, figure.Hips.LocalPosition);
    }

    [Fact]
    public void A_frozen_pose_ignores_blend_parameters_and_transitions_until_the_animator_plays_again()
    {
        var figure = new Figure();
        figure.Animator.SetFloat("Magnitude", 1f);
        _host.Advance();
        figure.Animator.Speed = 0f;

        figure.Animator.SetFloat("Magnitude", 0f); // the runner stops moving while frozen
        figure.Animator.SetTrigger("Throwing");
        _host.Advance(4);
        // The hips keep the full run pose although Magnitude is already 0, so a frozen animator
        // must not work out its blend again.
        Assert.Equal(("Locomotion", Figure.RunHips), (figure.State, figure.Hips.LocalPosition));

        figure.Animator.Speed = 1f;
        _host.Advance();
        Assert.Equal(("Throw", Figure.ThrowHips), (figure.State, figure.Hips.LocalPosition)); // the trigger waited
    }

    [Fact]
    public void A_disabled_animator_leaves_the_bones_alone()
    {
        var figure = new Figure();
        _host.Advance();
        figure.Animator.Enabled = false;
        // Unlike at speed zero, where the pose is written again each frame, this position must
        // survive.
        figure.Hips.LocalPosition = new Vec3(9f, 9f, 9f);
        _host.Advance(3);
        Assert.Equal(new Vec3(9f, 9f, 9f), figure.Hips.LocalPosition);
    }

    [Fact]
    public void Rebind_goes_back_to_the_default_state_rest_pose_and_parameter_defaults()
    {
        var figure = new Figure();
        figure.Animator.SetBool("Ball", true);
        figure.Animator.SetFloat("Magnitude", 1f);
        // One frame to start, four to blend and one to spare, so Hold is fully in place before the
        // rebind.
        _host.Advance(6);
        Assert.Equal(("Hold", Figure.HoldHips), (figure.State, figure.Hips.LocalPosition));

        figure.Animator.Rebind();

        // No frame has run since Rebind, so it must put the bones back itself rather than leave
        // that to the next playback.
        Assert.Equal(Vec3.Zero, figure.Hips.LocalPosition);
        Assert.Equal(Quat.Identity, figure.Arm.LocalRotation);
        Assert.False(figure.Animator.GetBool("Ball"));
        Assert.Equal(0f, figure.Animator.GetFloat("Magnitude"));
        Assert.Equal(("Locomotion", 0f), (figure.State, figure.Animator.NormalizedTime));
        figure.Animator.SetTrigger("Throwing"); // what is set after a rebind counts
        _host.Advance(2);
        Assert.Equal(("Throw", Figure.ThrowHips), (figure.State, figure.Hips.LocalPosition));
    }

    [Fact]
    public void Clones_share_the_controller_but_play_on_their_own()
    {
        var figure = new Figure();
        // Cloned before Ball is set; the clone staying in Locomotion shows that parameter values
        // belong to each animator, not to the shared controller.
        var clone = EngineObject.Instantiate(figure.Root).GetComponent<Animator>()!;
        figure.Animator.SetBool("Ball", true);
        _host.Advance(6);
        Assert.Same(figure.Controller, clone.Controller);
        Assert.Equal("Hold", figure.State);
        Assert.Equal("Locomotion", clone.CurrentState!.Name);
        Assert.Equal(Figure.IdleHips, clone.Transform.Find("Hips")!.LocalPosition);
    }

    [Fact]
    public void A_clip_with_many_keys_samples_the_keys_around_the_time_forward_across_its_loop_and_after_a_rebind()
    {
        // Uneven keys with uneven values, played at steps that skip keys and wrap the loop: any other
        // pair of keys than the one around the time would put the hips elsewhere.
        var times = new[] { 0f, 0.05f, 0.1f, 0.3f, 0.35f, 0.6f, 0.65f, 0.9f, 1f };
        var clip = new AnimationClip("steps", 1f, isLooping: true);
        foreach (var t in times) clip.SetPosition("Hips", t, new Vec3(t * t * 10f, 0f, 0f));
        var controller = new AnimatorController("steps");
        controller.AddState("Steps", clip);
        var root = new GameObject("stepper");
        var hips = new GameObject("Hips").Transform;
        hips.SetParent(root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        // Follows the animator's own playback time, so it has to go back to zero together with the
        // rebind.
        var played = 0f;
        for (var frame = 0; frame < 40; frame++)
        {
            // Rebinding in the middle of playback sends the time back to the start without passing
            // the end of the loop, so the key lookup has to cope with a jump backwards.
            if (frame == 25)
            {
                animator.Rebind();
                played = 0f;
            }
            // The steps are 0.0375 s and 0.2 s. The first frame lands between the keys 0 and 0.05,
            // the second at 0.2375 between 0.1 and 0.3, skipping two keys.
            animator.Speed = frame % 3 == 0 ? 0.3f : 1.6f;
            _host.Advance();
            played += Frame * animator.Speed;
            Assert.Equal(Expected(played - MathF.Floor(played)), hips.LocalPosition.X, 4);
        }

        // Works out X by a plain search, independently of the animator. At 0.2375 the keys hold
        // 0.1 and 0.9 and the share is 0.1375 / 0.2 = 0.6875, giving 0.65. The time must lie from
        // 0 up to 1, or no key would be found before it.
        float Expected(float time)
        {
            var i = Array.FindLastIndex(times, t => t <= time);
            var (from, to) = (times[i], times[Math.Min(i + 1, times.Length - 1)]);
            var share = to > from ? (time - from) / (to - from) : 0f;
            return from * from * 10f + (to * to - from * from) * 10f * share;
        }
    }

    [Fact]
    public void Mistakes_with_parameters_are_named()
    {
        var figure = new Figure();
        Assert.Contains("no parameter 'Magnitud'", Assert.Throws<ArgumentException>(() => figure.Animator.SetFloat("Magnitud", 1f)).Message, StringComparison.Ordinal);
        Assert.Contains("'Ball' of 'figure' is a Bool, not a Float", Assert.Throws<ArgumentException>(() => figure.Animator.SetFloat("Ball", 1f)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => figure.Animator.SetTrigger(Animator.StringToHash("Dance5")));
        // A condition that does not suit the parameter's type is refused while the controller is
        // being built, before anything plays.
        Assert.Throws<ArgumentException>(() => figure.Controller.FindState("Hold")!.AddTransition(figure.Controller.FindState("Throw")!).AddCondition(AnimatorConditionMode.Greater, "Ball"));
        var bare = new GameObject("bare").AddComponent<Animator>();
        Assert.Contains("has no controller", Assert.Throws<InvalidOperationException>(() => bare.SetBool("Ball", true)).Message, StringComparison.Ordinal);
        _host.Advance(); // an animator without a controller simply does nothing
    }

    /// <summary>
    /// Holds for turns about Z alone, where Z is the sine and W the cosine of half the angle. For a
    /// quarter turn both are about 0.707, Atan2 gives a quarter of pi, and doubling gives half of
    /// pi.
    /// </summary>
    private static float AngleAboutZ(Quat q) => 2f * MathF.Atan2(q.Z, q.W);
}
