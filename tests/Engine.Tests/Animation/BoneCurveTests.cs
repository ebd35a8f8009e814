using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class BoneCurveTests
{
    /// <summary>
    /// Samples in any order, at keys, between them, outside them and asked twice, match a slerp and a
    /// lerp of the neighbouring keys bit for bit: recorded games replay only if poses never drift.
    /// </summary>
    [Fact]
    public void Samples_match_interpolating_the_neighbouring_keys_exactly()
    {
        var random = new Random(20261225);
        var curve = new BoneCurve("Hips");
        var times = new List<float>();
        var rotations = new List<Quat>();
        var positions = new List<Vec3>();
        var rotation = Quat.Identity;
        for (var i = 0; i <= 60; i++)
        {
            // Neighbours close together (as sampled motion keys them), far apart, and on opposite sides.
            var turn = Quat.CreateFromYawPitchRoll(Next(random, i % 5 == 0 ? 3f : 0.05f), Next(random, 0.05f), Next(random, 0.05f));
            rotation = Quat.Normalize(i % 7 == 0 ? Quat.Negate(rotation * turn) : rotation * turn);
            if (i % 11 == 0 && i > 0) rotation = rotations[^1];
            times.Add(i / 30f);
            // The curve keeps its keys normalised.
            rotations.Add(Quat.Normalize(rotation));
            positions.Add(new Vec3(Next(random, 1f), Next(random, 1f), i % 3 == 0 ? -0f : Next(random, 1f)));
            curve.SetRotation(times[^1], rotation);
            curve.SetPosition(times[^1], positions[^1]);
        }
        int rotationCursor = 0, positionCursor = 0;
        var samples = times.Concat(Enumerable.Range(0, 4000).Select(_ => (float)random.NextDouble() * 2.4f - 0.2f)).ToList();
        foreach (var time in samples.Concat(samples.AsEnumerable().Reverse()))
        {
            var (from, to, t) = Neighbours(times, time);
            var rotationAt = curve.RotationAt(time, ref rotationCursor);
            Assert.Equal(Bits(Quat.Slerp(rotations[from], rotations[to], t)), Bits(rotationAt));
            Assert.Equal(Bits(rotationAt), Bits(curve.RotationAt(time, ref rotationCursor)));
            Assert.Equal(Bits(Vec3.Lerp(positions[from], positions[to], t)), Bits(curve.PositionAt(time, ref positionCursor)));
        }
    }

    private static float Next(Random random, float range) => ((float)random.NextDouble() * 2f - 1f) * range;

    private static (int From, int To, float T) Neighbours(List<float> times, float time)
    {
        if (time <= times[0]) return (0, 0, 0f);
        if (time >= times[^1]) return (times.Count - 1, times.Count - 1, 0f);
        var low = times.FindLastIndex(k => k <= time);
        return (low, low + 1, (time - times[low]) / (times[low + 1] - times[low]));
    }

    private static (int, int, int, int) Bits(Quat q) => (Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W));

    private static (int, int, int) Bits(Vec3 v) => (Bits(v.X), Bits(v.Y), Bits(v.Z));

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
}
