using Engine.Maths;
using Engine.Scene;
using Engine.Tweening;
using Engine.Audio;

namespace Game.Scripts.Views;

/// <summary>
/// The coin flight of the reward: the coins burst out around this element, then fly one after the
/// other to the target (the coin counter). The first arrival credits the reward, the last one ends it.
/// </summary>
public sealed class MovingCoinAnimator : Behaviour
{
    private const float ScatterSeconds = 0.5f;
    private const float StaggerSeconds = 0.05f;
    private const float FlightDelaySeconds = 0.2f;
    private const int ScatterRange = 150;

    private GameObject[] _coins = [];
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;
    private float _duration;
    // The panel and its coins outlive the levels: each coin's callbacks are made once, not at every reward.
    [NonSerialized] private Action[] _onScattered = [];
    [NonSerialized] private Action[] _onArrived = [];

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
        foreach (var coin in _coins)
        {
            Tweens.Kill(coin.Transform);
            coin.Transform.LocalPosition = Vec3.Zero;
            coin.Transform.LocalScale = Vec3.One;
        }
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        MakeCallbacks();
        for (var i = 0; i < _coins.Length; i++)
        {
            var coin = _coins[i];
            var x = GameRandom.Range(-ScatterRange, ScatterRange);
            var y = GameRandom.Range(-ScatterRange, ScatterRange);
            coin.SetActive(true);
            coin.Transform.MoveLocalTo(new Vec3(x, y, 0f), ScatterSeconds).SetDelay(StaggerSeconds * (i + 1)).OnComplete(_onScattered[i]);
        }
    }

    private void Fly(int index)
    {
        _duration = 1f;
        var coin = _coins[index];
        var target = (TargetPosition?.Position ?? coin.Transform.Position) + TargetPositionOffset;
        coin.Transform.MoveTo(target, _duration).SetEase(Ease.InSine).SetDelay(FlightDelaySeconds).OnComplete(_onArrived[index]);
    }

    private void MakeCallbacks()
    {
        if (_onScattered.Length == _coins.Length) return;
        _onScattered = new Action[_coins.Length];
        _onArrived = new Action[_coins.Length];
        for (var i = 0; i < _coins.Length; i++)
        {
            var index = i;
            _onScattered[i] = () => Fly(index);
            _onArrived[i] = () => Arrive(index);
        }
    }

    private void Arrive(int index)
    {
        var coin = _coins[index];
        coin.SetActive(false);
        Tweens.Kill(coin.Transform);
        Sound.Play(SoundEffect.Coin);
        if (index == 0) _firstCoinCollected?.Invoke();
        if (index == _coins.Length - 1) _lastCoinCollected?.Invoke();
    }
}
