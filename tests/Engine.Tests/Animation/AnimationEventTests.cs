/*
 * Checks when animation events fire and what they pass on. The constructor puts a Receiver and an
 * Animator on one object, and the host then steps time by hand. The animator calls the receiver's
 * methods by name, and the receiver records frame numbers or arguments for the tests to compare.
 * xUnit builds a new instance for each test, so no test sees another's recordings.
 */
using Engine.Animation;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class AnimationEventTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames make exactly one loop and the
    /// event time 0.25 is reached exactly on frame 2.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly ManualHost _host = new(Frame);
    private readonly Animator _animator;
    private readonly Receiver _receiver;

    /// <summary>One looping second of animation with an event a quarter of the way in.</summary>
    public AnimationEventTests()
    {
        var clip = new AnimationClip("swing", 1f, isLooping: true).AddEvent(0.25f, "Swing");
        var controller = new AnimatorController("swinger");
        controller.AddState("Swing", clip);
        var go = new GameObject("swinger");
        _receiver = go.AddComponent<Receiver>();
        _animator = go.AddComponent<Animator>();
        _animator.Controller = controller;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_looping_event_fires_once_per_loop_on_the_frame_that_passes_its_time()
    {
        _host.Advance(24); // three loops
        Assert.Equal([2, 10, 18], _receiver.Frames);
    }

    /// <summary>
    /// At double speed a frame plays 0.25 s, so the event comes on frame 1 and then every 4 frames.
    /// At half speed it takes 4 frames to reach and 16 to come round again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 4, 20 })] // half speed: the quarter point comes every two seconds
    [InlineData(2f, new[] { 1, 5, 9, 13, 17, 21 })]
    [InlineData(0f, new int[0])]
    public void Events_follow_the_playback_speed_and_never_fire_while_it_is_zero(float speed, int[] frames)
    {
        _animator.Speed = speed;
        _host.Advance(24);
        Assert.Equal(frames, _receiver.Frames);
    }

    [Fact]
    public void Stopping_and_restarting_the_speed_neither_repeats_nor_skips_an_event()
    {
        _host.Advance(1);
        _animator.Speed = 0f;
        _host.Advance(20);
        _animator.Speed = 1f;
        // Frame 1 played 0.125 s and frames 2 to 21 stood still, so frame 22 is the one that
        // reaches 0.25.
        _host.Advance(2);
        Assert.Equal([22], _receiver.Frames);
    }

    [Fact]
    public void A_long_frame_fires_the_event_of_every_loop_it_covers()
    {
        _host.Advance(1, 0.3f);
        _animator.Speed = 10f;
        // Playback goes from 0.3 to 3.3 s and passes 1.25, 2.25 and 3.25, hence three calls on
        // frame 2.
        _host.Advance(1, 0.3f); // three loops in one frame
        Assert.Equal([1, 2, 2, 2], _receiver.Frames);
    }

    [Fact]
    public void An_event_passes_its_argument_and_one_at_the_start_of_a_one_shot_fires_on_entry()
    {
        var clip = new AnimationClip("throw", 1f).AddEvent(0f, nameof(Receiver.SetMoving), true).AddEvent(1f, nameof(Receiver.SetMoving), false);
        var controller = new AnimatorController("thrower");
        controller.AddState("Throw", clip);
        _animator.Controller = controller;

        _host.Advance();
        Assert.Equal([true], _receiver.Moving);
        // The clip ends 8 frames in; the remaining frames show that its last event does not fire
        // again.
        _host.Advance(20);
        Assert.Equal([true, false], _receiver.Moving);
    }

    [Fact]
    public void An_event_without_a_receiver_is_reported_with_its_name_and_clip()
    {
        _animator.Controller!.AddState("Other", new AnimationClip("other", 1f));
        var clip = new AnimationClip("broken", 1f, isLooping: true).AddEvent(0.1f, "OutOfHand");
        var controller = new AnimatorController("broken");
        controller.AddState("Broken", clip);
        _animator.Controller = controller;
        // The first frame plays to 0.125 s and so passes the event at 0.1; the failed call comes
        // out of Advance.
        var error = Assert.Throws<CallbackException>(() => _host.Advance());
        Assert.Contains("'OutOfHand' of the clip 'broken' at 0.1 s found no method OutOfHand() on 'swinger'", error.Message, StringComparison.Ordinal);
    }

    private sealed class Receiver : Behaviour
    {
        public List<int> Frames { get; } = [];

        public List<bool> Moving { get; } = [];

        /// <summary>
        /// Found through the string "Swing" given to AddEvent, so renaming it breaks the tests at
        /// run time, not when compiling.
        /// </summary>
        private void Swing() => Frames.Add(GameObject.World.Time.FrameCount);

        public void SetMoving(bool moving) => Moving.Add(moving);
    }
}
