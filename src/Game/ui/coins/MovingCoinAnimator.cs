using Engine.Maths;
using Engine.Scene;
using Engine.Tweening;
using Engine.Audio;

namespace Game.Scripts.Views;

/// <summary>
/// The coin flight of the reward: the coins burst out around this element, then fly one after the
/// other to the target (the coin counter). The first arrival credits the reward, the last one ends it.
/// </summary>
/// <remarks>
/// The coins are stepped here, frame by frame, rather than by tweens: the panel and its coins outlive
/// the levels, and a reward at every level would otherwise make sixteen tweens and their callbacks anew.
/// </remarks>
public sealed class MovingCoinAnimator : Behaviour
{
    private const float ScatterSeconds = 0.5f;
    private const float StaggerSeconds = 0.05f;
    private const float FlightDelaySeconds = 0.2f;
    private const float FlightSeconds = 1f;
    private const int ScatterRange = 150;

    private GameObject[] _coins = [];
    private CoinFlight[] _flights = [];
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;
    private float _duration;
    private int _coinsUnderway;

    private enum FlightStage
    {
        Resting,
        Scattering,
        Flying,
    }

    /// <summary>The coin images, hidden until they fly; at least one.</summary>
    public GameObject[] Coins
    {
        get => _coins;
        set => _coins = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The point the coins fly to.</summary>
    public Transform? TargetPosition { get; set; }

    /// <summary>Added to the target's position.</summary>
    public Vec3 TargetPositionOffset { get; set; }

    public float GetDuration() => _duration;

    /// <summary>Puts the target where <paramref name="target"/> is.</summary>
    public void SetTargetPosition(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (TargetPosition is not null) TargetPosition.Position = target.Position;
    }

    protected override void Start()
    {
        foreach (var coin in _coins) coin.SetActive(false);
    }

    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        if (_flights.Length != _coins.Length) _flights = new CoinFlight[_coins.Length];
        foreach (var coin in _coins)
        {
            coin.Transform.LocalPosition = Vec3.Zero;
            coin.Transform.LocalScale = Vec3.One;
        }
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        for (var i = 0; i < _coins.Length; i++)
        {
            var x = GameRandom.Range(-ScatterRange, ScatterRange);
            var y = GameRandom.Range(-ScatterRange, ScatterRange);
            _coins[i].SetActive(true);
            _flights[i] = new CoinFlight(FlightStage.Scattering, StaggerSeconds * (i + 1), ScatterSeconds, new Vec3(x, y, 0f));
        }
        _coinsUnderway = _coins.Length;
    }

    protected override void Update()
    {
        if (_coinsUnderway == 0) return;
        var step = GameObject.World.Time.DeltaTime;
        for (var i = 0; i < _flights.Length; i++)
            if (_flights[i].Stage != FlightStage.Resting) Advance(i, step);
    }

    /// <summary>
    /// One frame of one coin: it waits out its delay, takes its start where it then is, and eases to
    /// its end; a flight that begins in this frame moves from the next one on.
    /// </summary>
    private void Advance(int index, float step)
    {
        ref var flight = ref _flights[index];
        var coin = _coins[index].Transform;
        var scattering = flight.Stage == FlightStage.Scattering;
        flight.Clock += step;
        var moving = flight.Clock - flight.Delay;
        if (moving < 0) return;
        if (!flight.Started)
        {
            flight.Started = true;
            flight.From = scattering ? coin.LocalPosition : coin.Position;
        }
        var progress = (float)(Math.Min(moving, flight.Length) / flight.Length);
        var position = Vec3.Lerp(flight.From, flight.To, Easing.Evaluate(scattering ? Tween.DefaultEase : Ease.InSine, progress));
        if (scattering) coin.LocalPosition = position;
        else coin.Position = position;
        if (moving < flight.Length) return;
        if (scattering) Fly(index);
        else Arrive(index);
    }

    private void Fly(int index)
    {
        _duration = FlightSeconds;
        var coin = _coins[index].Transform;
        var target = (TargetPosition?.Position ?? coin.Position) + TargetPositionOffset;
        _flights[index] = new CoinFlight(FlightStage.Flying, FlightDelaySeconds, FlightSeconds, target);
    }

    private void Arrive(int index)
    {
        _flights[index].Stage = FlightStage.Resting;
        _coinsUnderway--;
        _coins[index].SetActive(false);
        Sound.Play(SoundEffect.Coin);
        if (index == 0) _firstCoinCollected?.Invoke();
        if (index == _coins.Length - 1) _lastCoinCollected?.Invoke();
    }

    /// <summary>Where one coin is on its way: the seconds since its stage began, its delay and length, and its ends.</summary>
    private struct CoinFlight(FlightStage stage, float delay, float length, Vec3 to)
    {
        public FlightStage Stage = stage;
        public readonly float Delay = delay;
        public readonly float Length = length;
        public readonly Vec3 To = to;
        public double Clock;
        public bool Started;
        public Vec3 From;
    }
}
