using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Effects;

public sealed partial class ParticleEffect
{
    private static readonly Vec3 Gravity = new(0f, -9.81f, 0f);

    internal void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        Age(deltaTime);
        if (_emitting) RunEmission(deltaTime);
    }

    private void Age(float deltaTime)
    {
        if (_count == 0) return;
        var gravity = Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local) gravity = Vec3.Transform(gravity, Quat.Inverse(Transform.Rotation));
        var pool = _pool;
        // Colours four channels at a time: the same sums, channel by channel, as the colour's own lerp.
        var colorFrom = AsVector(ColorOverLifetime.From);
        var colorChange = AsVector(ColorOverLifetime.To) - colorFrom;
        var sizeOverLifetime = SizeOverLifetime;
        // What every particle gains and keeps this step, worked out once (the same values as per particle).
        var fall = gravity * deltaTime;
        var drags = _drag > 0f;
        var kept = MathF.Max(0f, 1f - _drag * deltaTime);
        var count = _count;
        // Backwards, so that the particle swapped into a dead one's slot has already been aged.
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref pool[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                p = pool[--count];
                continue;
            }
            p.Velocity += fall;
            if (drags) p.Velocity *= kept;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.Spin * deltaTime;
            var life = p.Age / p.Lifetime;
            p.Color = AsColor(AsVector(p.StartColor) * (colorFrom + colorChange * life));
            p.Size = p.StartSize * sizeOverLifetime.Lerp(life);
        }
        _count = count;
        Tumble();
    }

    /// <summary>
    /// Flakes tumble over at a pace of their own, so that they flash as they turn face-on. The
    /// cosines are taken a vector of particles at a time (as wide as the processor has, halves otherwise):
    /// one by one they were the dearest part of the step.
    /// </summary>
    private void Tumble()
    {
        var pool = _pool.AsSpan(0, _count);
        Span<float> angles = stackalloc float[Vector512<float>.Count];
        for (var start = 0; start < pool.Length; start += angles.Length)
        {
            var block = pool[start..Math.Min(pool.Length, start + angles.Length)];
            for (var i = 0; i < block.Length; i++) angles[i] = (block[i].Age * block[i].Spin * 0.7f + block[i].Rotation * 0.3f) * MathF.PI / 180f;
            Vector512.Cos(Vector512.Create<float>(angles)).CopyTo(angles);
            for (var i = 0; i < block.Length; i++) block[i].Tumble = angles[i];
        }
    }

    /// <summary>Walks the cycle clock through this step, cycle by cycle, firing bursts and the continuous rate.</summary>
    private void RunEmission(float deltaTime)
    {
        var remaining = deltaTime;
        while (_emitting && remaining > 0f)
        {
            var toEnd = MathF.Max(0f, _duration - _cycleTime);
            var reachesEnd = remaining >= toEnd;
            var step = reachesEnd ? toEnd : remaining;
            var until = reachesEnd ? _duration : _cycleTime + step;

            foreach (var burst in _bursts)
                if (burst.Time >= _cycleTime && burst.Time < until) Emit(burst.Count);
            _emissionDebt += _rateOverTime * step;
            var due = (int)_emissionDebt;
            _emissionDebt -= due;
            Emit(due);

            remaining -= step;
            if (!reachesEnd) _cycleTime = until;
            else if (Looping) _cycleTime = 0f;
            else _emitting = false;
        }
    }

    private bool EmitOne()
    {
        if (!MakeRoom()) return false;

        var random = Engine.Maths.GameRandom.Source;
        var direction = RandomDirectionInCone(random);
        var position = Vec3.Zero;
        if (SimulationSpace == SimulationSpace.World)
        {
            direction = Vec3.Transform(direction, Transform.Rotation);
            position = Transform.Position;
        }
        var size = StartSize.Pick(random);
        var color = StartColor.Pick(random);
        _pool[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed.Pick(random),
            Lifetime = StartLifetime.Pick(random),
            StartSize = size,
            StartColor = color,
            Size = size * SizeOverLifetime.From,
            Color = Multiply(color, ColorOverLifetime.From),
            Rotation = random.NextSingle() * 360f,
            Spin = SpinSpeed.Pick(random),
            Tumble = 1f,
        };
        return true;
    }

    /// <summary>
    /// Makes room for one more particle: the pool starts small and doubles up to <see cref="MaxParticles"/>,
    /// so that an effect that never has many particles out never holds a large one.
    /// </summary>
    private bool MakeRoom()
    {
        var length = _pool.Length;
        if (_count < length) return true;
        if (length >= _maxParticles) return false;
        Array.Resize(ref _pool, Math.Min(_maxParticles, Math.Max(InitialPoolSize, length * 2)));
        return true;
    }

    /// <summary>A unit vector spread evenly over the cap of the cone around +Z.</summary>
    private Vec3 RandomDirectionInCone(Random random)
    {
        var cosAngle = MathF.Cos(_coneAngle * MathF.PI / 180f);
        var z = 1f - random.NextSingle() * (1f - cosAngle);
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var turn = random.NextSingle() * MathF.Tau;
        return new Vec3(ring * MathF.Cos(turn), ring * MathF.Sin(turn), z);
    }

    private static Vector128<float> AsVector(Color color) => Unsafe.BitCast<Color, Vector128<float>>(color);

    private static Color AsColor(Vector128<float> channels) => Unsafe.BitCast<Vector128<float>, Color>(channels);

    private static Color Multiply(Color a, Color b) => AsColor(AsVector(a) * AsVector(b));
}
