using System.Numerics;
using Engine.Scene;
using Engine.Serialization;

namespace Engine.Effects;

/// <summary>
/// Emits particles from its object along its forward axis, within a cone: continuously at
/// <see cref="RateOverTime"/> and in <see cref="Bursts"/> at set times of each cycle of
/// <see cref="Duration"/> seconds. Particles live a while, fall with gravity, and change colour and
/// size over their life. Particles are kept in a pool made with the effect's copy (or as it is first
/// enabled) that grows as needed up to <see cref="MaxParticles"/>; the live ones are <see cref="Particles"/>. Runs on game time after animation.
/// </summary>
public sealed partial class ParticleEffect : Behaviour, ISerializationCallbackReceiver
{
    private const int InitialPoolSize = 64;

    private float _duration = 5f;
    private float _rateOverTime = 10f;
    private float _coneAngle = 25f;
    private float _drag;
    private int _maxParticles = 1000;
    private ParticleBurst[] _bursts = [];

    [NonSerialized] private Particle[] _pool = [];
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _cycleTime;
    [NonSerialized] private float _emissionDebt;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value >= 0.01f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A cycle lasts at least 0.01 seconds.");
    }

    /// <summary>Starts a new cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Plays whenever the effect becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An emission rate is 0 or more particles per second.");
    }

    public ParticleBurst[] Bursts
    {
        get => _bursts;
        set => _bursts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds a particle lives, picked between the two values.</summary>
    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second at emission, picked between the two values.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    public FloatRange StartSize { get; set; } = 1f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Half-angle in degrees of the cone around the object's forward that particles leave in; 180 sends them every way.</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = value is >= 0f and <= 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A cone angle lies in 0 … 180 degrees.");
    }

    /// <summary>The share of standard gravity that pulls the particles down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>The share of its speed a particle loses per second to the air (0 for none), so light things drift down slowly.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag is 0 or more per second.");
    }

    /// <summary>Particles are flat flakes that turn and tumble (confetti) instead of soft round dots.</summary>
    public bool Flakes { get; set; }

    /// <summary>Degrees per second a flake turns, picked between the two values (either sign).</summary>
    public FloatRange SpinSpeed { get; set; } = new(-360f, 360f);

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Multiplies the start colour from birth (first) to death (second).</summary>
    public ColorRange ColorOverLifetime { get; set; } = Color.White;

    /// <summary>Multiplies the start size from birth (first) to death (second).</summary>
    public FloatRange SizeOverLifetime { get; set; } = 1f;

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value is > 0 and <= 1_000_000 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An effect holds 1 … 1 000 000 particles.");
            if (_pool.Length <= value) return;
            Array.Resize(ref _pool, value);
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a finished cycle's last particle has died.</summary>
    public bool IsPlaying => _playing && IsAlive;

    public bool IsEmitting => _emitting;

    /// <summary>True while the effect emits or has particles left (not to be confused with <see cref="EngineObject.IsAlive"/>, which asks whether an object still exists).</summary>
    public new bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>Maps particle positions to the world: the identity in world space, the object's position and rotation in local space.</summary>
    public Matrix4x4 ParticleToWorld => SimulationSpace == SimulationSpace.World
        ? Matrix4x4.Identity
        : Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Starts a cycle from its beginning; does nothing while the effect is already emitting.</summary>
    public void Play()
    {
        _playing = true;
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0f;
        _emissionDebt = 0f;
    }

    /// <summary>Stops emitting; the particles already out live on until their time is up.</summary>
    public void Stop()
    {
        _playing = false;
        _emitting = false;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count && EmitOne(); i++) { }
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize() { }

    // A copy (a level made from its template) gets its pool as it is made, hidden or not, so that
    // neither its first showing nor its first emission in play allocates.
    void ISerializationCallbackReceiver.OnAfterDeserialize() => MakePool();

    protected override void OnEnable()
    {
        MakePool();
        EffectsSystem.For(GameObject.World).Add(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        GameObject.World.GetSystem<EffectsSystem>()?.Remove(this);
        Stop();
        Clear();
    }

    private void MakePool()
    {
        if (_pool.Length == 0) _pool = new Particle[Math.Min(_maxParticles, InitialPoolSize)];
    }
}
