using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class ClipSamplerTests
{
    /// <summary>
    /// Samples in any order, at keys, between them, outside them and asked twice, match a slerp and a
    /// lerp of each curve's neighbouring keys bit for bit, whether curves share their key times or not:
    /// recorded games replay only if poses never drift.
    /// </summary>
    [Fact]
    public void Samples_match_interpolating_each_curves_neighbouring_keys_exactly()
    {
        var random = new Random(20261225);
        // Two curves keyed together, one at times of its own, one with rotations only.
        var curves = new[] { Keyed(random, "Hips", 30f, true), Keyed(random, "Hips/Spine", 30f, true), Keyed(random, "Hips/Spine/Chest", 23f, true), Keyed(random, "Head", 30f, false) };
        var sampler = new ClipSampler([.. curves.Select(c => c.Curve)]);
        var cursors = new int[sampler.CursorCount];
        var samples = curves[0].Times.Concat(Enumerable.Range(0, 4000).Select(_ => (float)random.NextDouble() * 2.4f - 0.2f)).ToList();
        foreach (var time in samples.Concat(samples.AsEnumerable().Reverse()))
        {
            sampler.Sample(time, cursors);
            for (var c = 0; c < curves.Length; c++)
            {
                var (from, to, t) = Neighbours(curves[c].Times, time);
                Assert.Equal(Bits(Quat.Slerp(curves[c].Rotations[from], curves[c].Rotations[to], t)), Bits(sampler.Rotations[c]));
                if (curves[c].Curve.HasPositions) Assert.Equal(Bits(Vec3.Lerp(curves[c].Positions[from], curves[c].Positions[to], t)), Bits(sampler.Positions[c]));
            }
            var again = sampler.Rotations[0];
            sampler.Sample(time, cursors);
            Assert.Equal(Bits(again), Bits(sampler.Rotations[0]));
        }
    }

    private static (BoneCurve Curve, List<float> Times, List<Quat> Rotations, List<Vec3> Positions) Keyed(Random random, string path, float rate, bool positions)
    {
        var curve = new BoneCurve(path);
        var times = new List<float>();
        var rotations = new List<Quat>();
        var keyed = new List<Vec3>();
        var rotation = Quat.Identity;
        for (var i = 0; i <= 2 * rate; i++)
        {
            // Neighbours close together (as sampled motion keys them), far apart, and on opposite sides.
            var turn = Quat.CreateFromYawPitchRoll(Next(random, i % 5 == 0 ? 3f : 0.05f), Next(random, 0.05f), Next(random, 0.05f));
            rotation = Quat.Normalize(i % 7 == 0 ? Quat.Negate(rotation * turn) : rotation * turn);
            if (i % 11 == 0 && i > 0) rotation = rotations[^1];
            times.Add(i / rate);
            // The curve keeps its keys normalised.
            rotations.Add(Quat.Normalize(rotation));
            curve.SetRotation(times[^1], rotation);
            if (!positions) continue;
            keyed.Add(new Vec3(Next(random, 1f), Next(random, 1f), i % 3 == 0 ? -0f : Next(random, 1f)));
            curve.SetPosition(times[^1], keyed[^1]);
        }
        return (curve, times, rotations, keyed);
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
