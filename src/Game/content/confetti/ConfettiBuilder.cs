using Engine;
using Engine.Effects;
using Engine.Scene;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Game.Content.Confetti;

/// <summary>Builds a level's confetti: coloured flakes that burst, tumble and fall, in timed batches.</summary>
public static class ConfettiBuilder
{
    /// <summary>Seconds the last flakes are given to settle before the confetti reports its end.</summary>
    public const float SettleSeconds = 1.5f;

    // Pairs of neighbouring colours: each flake takes a shade between the two of its effect.
    private static readonly (Color From, Color To)[] Palette =
    [
        (new Color(0.96f, 0.20f, 0.28f), new Color(1f, 0.45f, 0.20f)),
        (new Color(1f, 0.80f, 0.10f), new Color(1f, 0.95f, 0.45f)),
        (new Color(0.15f, 0.70f, 0.35f), new Color(0.45f, 0.90f, 0.30f)),
        (new Color(0.18f, 0.48f, 0.98f), new Color(0.30f, 0.85f, 1f)),
        (new Color(0.80f, 0.30f, 0.95f), new Color(1f, 0.45f, 0.75f)),
    ];

    /// <summary>Puts the confetti of <paramref name="batches"/> under <paramref name="levelRoot"/>; it plays when the level is won.</summary>
    public static void Build(Transform levelRoot, IReadOnlyList<ConfettiBatchDefinition> batches)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(batches);
        if (batches.Count == 0) return;
        var root = new GameObject("Confetti", levelRoot.GameObject.World);
        root.Transform.SetParent(levelRoot, false);
        var played = new ConfettiBatch[batches.Count];
        for (var i = 0; i < batches.Count; i++)
        {
            var effects = new List<ParticleEffect>();
            foreach (var spot in batches[i].Spots) effects.AddRange(Burst(root.Transform, spot));
            played[i] = new ConfettiBatch([.. effects], batches[i].Delay);
        }
        var confetti = root.AddComponent<ConfettiBehaviour>();
        confetti.Batches = played;
        confetti.DelayAfterSequence = SettleSeconds;
    }

    /// <summary>One burst shooting up from <paramref name="spot"/>: an effect per colour pair.</summary>
    private static IEnumerable<ParticleEffect> Burst(Transform parent, Vec3 spot)
    {
        var go = new GameObject("Burst", parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = spot;
        // Emitters shoot along their forward axis; forward here is straight up.
        go.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        foreach (var (from, to) in Palette)
        {
            var colour = new GameObject("Flakes", parent.GameObject.World);
            colour.Transform.SetParent(go.Transform, false);
            colour.SetActive(false);
            var effect = colour.AddComponent<ParticleEffect>();
            effect.PlayOnAwake = false;
            effect.Looping = false;
            effect.Duration = 0.2f;
            effect.RateOverTime = 0f;
            effect.Bursts = [new ParticleBurst(0f, 30)];
            effect.ConeAngle = 38f;
            effect.StartSpeed = new FloatRange(8f, 14f);
            effect.StartLifetime = new FloatRange(2.6f, 3.6f);
            effect.StartSize = new FloatRange(0.16f, 0.26f);
            effect.StartColor = new ColorRange(from, to);
            effect.ColorOverLifetime = new ColorRange(Color.White, Color.White with { A = 0.85f });
            effect.GravityModifier = 0.35f;
            effect.Drag = 1.6f;
            effect.Flakes = true;
            effect.SpinSpeed = new FloatRange(-540f, 540f);
            effect.SimulationSpace = SimulationSpace.World;
            effect.MaxParticles = 64;
            colour.SetActive(true);
            yield return effect;
        }
    }
}
