/*
 * Checks the shortcut methods that tween transforms and materials, and whole-number counting. Each
 * test starts a shortcut, steps the host to a known point of the curve and compares the property
 * with a value worked out by hand. Several write to the object, or kill a tween, midway to show
 * what a tween reads at its start and what it leaves to others. Rotations are compared through
 * AssertSameRotation, or as angles where the sign or amount of turn matters.
 */
using Engine.Frame;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class ShortcutTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    /// <summary>
    /// Field initialisers run in text order, so this object is created when the test's host already
    /// exists.
    /// </summary>
    private readonly Transform _transform = new GameObject("moved").Transform;

    public void Dispose() => _host.Dispose();

    private static Quat Euler(float x, float y, float z) => EulerAngles.ToQuaternion(new Vec3(x, y, z));

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// limit allows a difference of about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Move_to_works_in_world_space_and_move_local_to_in_the_parents_space()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vec3(10, 0, 0);
        parent.LocalScale = new Vec3(2);
        _transform.SetParent(parent, worldPositionStays: false);

        // The child starts at world X 10, the parent's position, so halfway to 14 is 12. The end
        // in local space is (14 - 10) / 2 = 2.
        _transform.MoveTo(new Vec3(14, 0, 0), 1f).SetEase(Ease.Linear);
        _host.Advance(2);
        Assert.Equal(12f, _transform.Position.X, 1e-4);
        _host.Advance(2);
        Assert.Equal(2f, _transform.LocalPosition.X, 1e-4);

        _transform.MoveLocalTo(Vec3.Zero, 1f).SetEase(Ease.Linear);
        _host.Advance(2);
        // Halfway from local 2 to 0 is 1, which the parent turns into 10 + 2 * 1 = 12.
        Assert.Equal(new Vec3(12, 0, 0), _transform.Position);
    }

    [Fact]
    public void Rotate_to_turns_to_a_world_rotation_under_a_turned_parent()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalRotation = Euler(0, 90, 0);
        _transform.SetParent(parent, worldPositionStays: false);

        _transform.RotateTo(new Vec3(0, 0, 90), 1f);
        _host.Advance(4);
        AssertSameRotation(Euler(0, 0, 90), _transform.Rotation);
    }

    [Fact]
    public void Rotate_local_by_adds_its_angles_about_the_transforms_own_axes()
    {
        _transform.LocalRotation = Euler(0, 0, 90);
        _transform.RotateLocalBy(new Vec3(0, 90, 0), 1f);
        _host.Advance(4);
        // The added turn is multiplied on the right, which applies it about the already rotated
        // axes; the reverse order would turn about the parent's axes.
        AssertSameRotation(Euler(0, 0, 90) * Euler(0, 90, 0), _transform.LocalRotation);
    }

    [Fact]
    public void A_turn_restarted_every_update_without_completing_adds_only_each_frames_first_share()
    {
        _transform.GameObject.AddComponent<Steerer>();
        _host.Advance(5, 0.02f);
        // Each frame turns 10° × OutQuad(0.02 / 0.2) = 1.9° before the next frame kills it.
        Assert.Equal(9.5f, _transform.LocalEulerAngles.Y, 1e-3);
    }

    [Fact]
    public void A_shake_from_a_given_rotation_starts_there_again_on_every_loop()
    {
        var angles = new List<float>();
        _transform.RotateLocalTo(new Vec3(0, 0, -5), 0.1f).From(Euler(0, 0, 5)).SetEase(Ease.Linear).SetLoops(3)
            .OnUpdate(() => angles.Add(MathF.Round(SignedRoll(_transform.LocalRotation), 3)));
        _host.Advance(7, 0.05f);
        // At an inner loop boundary the new loop's start of 5 is shown, and -5 appears only at the
        // final end. The three loops last six frames, so the seventh adds no entry.
        Assert.Equal([0f, 5f, 0f, 5f, 0f, -5f], angles);

        // Maps an angle above 180 to its negative equivalent, such as 355 to -5.
        static float SignedRoll(Quat q) => EulerAngles.FromQuaternion(q).Z is var z && z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Scale_to_scales_evenly_and_follows_an_overshooting_curve()
    {
        _transform.ScaleTo(2f, 1f).SetEase(Ease.OutBack);
        _host.Advance(2);
        // Starting from scale 1, the curve's 1.0876975 at half time gives 1 + 1.0876975.
        Assert.Equal(2.0876975f, _transform.LocalScale.X, 1e-5);
        Assert.Equal(new Vec3(_transform.LocalScale.X), _transform.LocalScale);
    }

    [Fact]
    public void Material_colour_tweens_blend_the_colour_and_fades_touch_only_the_alpha()
    {
        var material = new Material(Color.Red);
        material.ColorTo(Color.Blue, 1f).SetEase(Ease.Linear);
        _host.Advance(2);
        Assert.Equal(new Color(0.5f, 0f, 0.5f), material.Color);

        // Without this the colour tween, only half done, would go on writing the colour during the
        // fade.
        Tweens.Kill(material);
        material.FadeTo(0f, 1f).SetEase(Ease.Linear);
        _host.Advance();
        // Changes the colour but keeps the faded alpha of 0.75; the next frame must lower only the
        // alpha, to 0.5.
        material.Color = Color.Green.WithAlpha(material.Color.A);
        _host.Advance();
        Assert.Equal(Color.Green.WithAlpha(0.5f), material.Color);
    }

    [Theory]
    [InlineData(Ease.Linear, 0f, 10, 0.25f, 3)]
    [InlineData(Ease.Linear, 0f, 10, 0.5f, 5)]
    [InlineData(Ease.OutCubic, 0f, 0, 0.5f, 249)]
    public void Counting_shows_whole_numbers_on_real_time(Ease ease, float timeScale, int end, float time, int shown)
    {
        // The case ending at 0 counts down from 1990: OutCubic at 0.5 leaves an eighth, 248.75,
        // shown as 249. In the first case 2.5 becomes 3, so halves do not round to even.
        var start = end == 0 ? 1990 : 0;
        var value = -1;
        _host.World.Time.TimeScale = timeScale;
        Tween.Int(() => start, v => value = v, end, 1f).SetEase(ease).SetUpdate(true);
        _host.Advance((int)(time / 0.25f));
        Assert.Equal(shown, value);
    }

    /// <summary>Steers like the thrown ball: every frame the last turn is killed and a new one started.</summary>
    private sealed class Steerer : Behaviour
    {
        private Tween? _turn;

        protected override void Update()
        {
            // Kill without completing leaves the rotation where it is, so the next turn starts
            // from there. In the first frame there is nothing to kill.
            _turn?.Kill();
            _turn = Transform.RotateLocalBy(new Vec3(0, 10, 0), 0.2f);
        }
    }
}
