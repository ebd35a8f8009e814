using System.Globalization;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Halcyon.Plugins.HalStats;
using LumenCoroutine;

namespace Game.Scripts.Views;

/// <summary>
/// The coin counter: shows the balance, counts up to a new one, shakes when coins are short, and can
/// slide aside to the left or right resting place.
/// </summary>
public sealed class CurrencyElement : Behaviour
{
    private const float CountSeconds = 1f;
    private const float SlideDistance = 300f;
    private const float SlideSeconds = 0.75f;
    private const float SettleSeconds = 0.1f;

    private BaseStat? _stat;
    private int _currentCoin;
    private CoinBarPos _coinBarPos;
    // The count to a new balance, made once and restarted at every change: coins come at every level.
    private ValueTween<float>? _count;
    private Text? _countedText;
    private int _countFrom;
    private int _countTo;
    // The balances whose counts are under way, oldest first: each is taken as the shown coin when its count
    // has had its time, by a call made once (the calls come due in the order they were asked for).
    [NonSerialized] private readonly Queue<int> _counting = new();
    [NonSerialized] private readonly Action _counted;

    public CurrencyElement() => _counted = () => _currentCoin = _counting.Dequeue();

    public Text? CurrencyText { get; set; }

    /// <summary>The counter's movable container.</summary>
    public Transform? CoinContainer { get; set; }

    public Transform? TweenLeftParent { get; set; }

    public Transform? TweenRightParent { get; set; }

    public CoinBarPos CoinBarPos => _coinBarPos;

    protected override void Start()
    {
        _currentCoin = PlayerData.Instance.CurrencyAmount;
        Show(_currentCoin);
        if (PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat))
        {
            _stat = stat;
            _stat.Changed += OnBalanceChanged;
        }
        GameController.InsufficientFundOccured += ShakeElement;
    }

    protected override void OnDestroy()
    {
        if (_stat is not null) _stat.Changed -= OnBalanceChanged;
        GameController.InsufficientFundOccured -= ShakeElement;
    }

    public void ShakeElement()
    {
        if (CoinContainer is not { } container) return;
        Tweens.Kill(container, complete: true);
        container.LocalRotation = Quat.Identity;
        container.RotateLocalTo(new Vec3(0f, 0f, -5f), 0.1f).From(EulerAngles.ToQuaternion(new Vec3(0f, 0f, 5f))).SetLoops(3)
            .OnComplete(() => container.LocalRotation = Quat.Identity);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -SlideDistance, Ease.OutBack, TweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, SlideDistance, Ease.InBack, TweenRightParent);

    private void Slide(CoinBarPos to, float distance, Ease ease, Transform? restingPlace)
    {
        if (_coinBarPos == to || CoinContainer is not { } container) return;
        _coinBarPos = to;
        container.MoveLocalXTo(distance, SlideSeconds).SetRelative().SetSnapping().SetEase(ease).OnComplete(() =>
            CoroutineController.DoAfterGivenTime(SettleSeconds, () =>
            {
                if (IsAlive(container) && restingPlace is not null) container.Position = restingPlace.Position;
            }));
    }

    private void OnBalanceChanged()
    {
        if (CurrencyText is not { } text) return;
        var balance = PlayerData.Instance.CurrencyAmount;
        (_countFrom, _countTo) = (_currentCoin, balance);
        if (_count is not null && _countedText == text) _count.Restart();
        else
        {
            _countedText = text;
            _count = text.CountTo(() => _countFrom, () => _countTo, CountSeconds);
        }
        _counting.Enqueue(balance);
        CoroutineController.DoAfterGivenTime(CountSeconds, _counted);
    }

    private void Show(int balance)
    {
        if (CurrencyText is not null) CurrencyText.Value = balance.ToString(CultureInfo.InvariantCulture);
    }
}
