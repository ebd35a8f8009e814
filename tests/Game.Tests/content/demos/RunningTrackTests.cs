/*
 * Walks a RunningTrack in 2000 equal distances to check its pace, direction, height and closure,
 * and checks that sizes giving no usable length are refused by the constructor.
 */
using Game.Content.Demos;

namespace Game.Tests.Content.Demos;

public sealed class RunningTrackTests
{
    /// <summary>
    /// A half straight of 0 is a valid size, unlike a radius of 0, which the constructor must
    /// refuse.
    /// </summary>
    [Theory]
    [InlineData(3.6f, 1.5f)]
    [InlineData(0f, 2f)]
    [InlineData(6f, 0.5f)]
    public void The_track_is_one_closed_path_on_the_ground_covered_at_an_even_pace(float halfStraight, float radius)
    {
        var track = new RunningTrack(new Vec3(8f, 0.5f, 2f), halfStraight, radius);
        const int steps = 2000;
        var step = track.Length / steps;

        for (var i = 0; i < steps; i++)
        {
            var (here, direction) = track.At(i * step);
            var (next, _) = track.At((i + 1) * step);
            // On a bend the straight line between two points is slightly shorter than the path,
            // hence the looser lower bound; the upper one only leaves room for rounding.
            Assert.InRange(Vec3.Distance(here, next), 0.99f * step, 1.001f * step);
            Assert.True(Vec3.Dot(direction, Vec3.Normalize(next - here)) > 0.99f, $"at {i * step} m the direction {direction} is not the way to {next}");
            Assert.Equal(1f, direction.Length(), 3);
            Assert.Equal(0.5f, here.Y);
        }
        Assert.True(Vec3.Distance(track.At(0f).Point, track.At(track.Length).Point) < 1e-4f, "the track does not close");
        // One step before the start must be the same point as one step before the end.
        Assert.True(Vec3.Distance(track.At(-step).Point, track.At(track.Length - step).Point) < 1e-4f, "distances before the start do not wrap");
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, float.NaN)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void A_track_without_a_length_is_refused_when_made(float halfStraight, float radius) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RunningTrack(Vec3.Zero, halfStraight, radius));
}
