using Engine;
using Engine.Effects;
using Engine.Scene;
using Game.Content;

namespace Game.Content.Combat;

/// <summary>Little stars circling over a dazed head: a slow, wide spray of bright specks that drift and fade. Built hidden.</summary>
internal static class DizzyEffect
{
    public static ParticleEffect Build(Transform overhead)
    {
        var pivot = Shapes.Child(overhead, "Dizzy", Vec3.Zero);
        BallBuilder.Hidden(pivot);
        // Emitting upward in a wide cone: the specks rise a little and hang around the head.
        pivot.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, -MathF.PI / 2f);
        var stars = pivot.GameObject.AddComponent<ParticleEffect>();
        stars.RateOverTime = 14f;
        stars.StartLifetime = new FloatRange(0.6f, 1.1f);
        stars.StartSpeed = new FloatRange(0.2f, 0.5f);
        stars.StartSize = new FloatRange(0.05f, 0.09f);
        stars.ConeAngle = 80f;
        stars.StartColor = new ColorRange(new Color(1f, 0.92f, 0.25f), new Color(1f, 1f, 0.85f));
        stars.ColorOverLifetime = new ColorRange(Color.White, Color.White with { A = 0f });
        stars.MaxParticles = 32;
        return stars;
    }
}
