using Engine.Maths;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using LumenCoroutine;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>
/// The result of a level: a victory or a defeat layout with the coin reward. A press on claim or retry
/// counts the reward down, flies the coins to the counter (crediting them on the first arrival) and,
/// a second after the last coin, reports that the panel is done.
/// </summary>
public sealed class GameOverPanel : PanelView
{
    private const float CountDownSeconds = 1f;
    private const float CompleteDelaySeconds = 1f;

    private GameOverPanelParams? _params;
    private bool _collecting;
    // What the opening whose reward is being collected pays and calls, kept apart from its parameters,
    // which their maker fills again for a later opening; and the steps of the collection, made once: the
    // panel comes back at the end of every level.
    private (int Score, bool IsSuccess, Action? OnCompleted) _collected;
    private Action? _creditCollected;
    private Action? _finishSoon;
    private Action? _finishCollected;
    // The reward's count-down, made once and restarted from each reward.
    private ValueTween<float>? _countDown;
    private Text? _countedText;
    private int _countFrom;

    public static event Action? NextLevelButtonClicked;

    public static event Action? RetryButtonClicked;

    public GameObject? VictoryContainer { get; set; }

    public GameObject? DefeatContainer { get; set; }

    public Text? ScoreText { get; set; }

    public MovingCoinAnimator? MovingCoin { get; set; }

    public Button? RegularClaimButton { get; set; }

    public Button? RegularRetryButton { get; set; }

    /// <summary>The parameters of the current opening; none when it was asked with parameters of another kind.</summary>
    public GameOverPanelParams? CurrentParams => _params;

    internal static void ResetForTests()
    {
        NextLevelButtonClicked = null;
        RetryButtonClicked = null;
    }

    protected override void Awake()
    {
        RegularClaimButton?.OnClick.AddListener(OnRegularClaimButtonClicked);
        RegularRetryButton?.OnClick.AddListener(OnRegularRetryButtonClicked);
        _creditCollected = () => Credit(_collected.Score);
        _finishCollected = () => Finish(_collected.IsSuccess, _collected.OnCompleted);
        _finishSoon = () => CoroutineController.DoAfterGivenTime(CompleteDelaySeconds, _finishCollected, ignoreTimeScale: false);
    }

    public override void Open(PanelParams parameters)
    {
        if (parameters is not GameOverPanelParams gameOver)
        {
            _params = null;
            return;
        }
        _params = gameOver;
        if (gameOver.Score == GameOverPanelParams.ChooseScore) gameOver.Score = GameRandom.Range(InGameController.MinScore, InGameController.MaxScoreExclusive) * 10;
        if (ScoreText is not null) ShowScore(ScoreText, gameOver.Score);
        VictoryContainer?.SetActive(gameOver.IsSuccess);
        DefeatContainer?.SetActive(!gameOver.IsSuccess);
        SetButtonsInteractable(true);
        _collecting = false;
        base.Open(parameters);
        OnOpened();
    }

    public void OnRegularClaimButtonClicked() => Collect();

    public void OnRegularRetryButtonClicked() => Collect();

    /// <summary>
    /// Both buttons go dead at the first press, whichever was pressed: a second press would credit the
    /// reward again and end the level a second time.
    /// </summary>
    private void Collect()
    {
        if (_params is not { } current || _collecting) return;
        _collecting = true;
        SetButtonsInteractable(false);
        if (ScoreText is { } text) CountDown(text, current.Score);
        if (MovingCoin is null)
        {
            Credit(current.Score);
            Finish(current.IsSuccess, current.OnCompleted);
            return;
        }
        _collected = (current.Score, current.IsSuccess, current.OnCompleted);
        MovingCoin.Move(_creditCollected, _finishSoon);
    }

    private void CountDown(Text text, int score)
    {
        _countFrom = score;
        if (_countDown is not null && _countedText == text)
        {
            _countDown.Restart();
            return;
        }
        _countedText = text;
        _countDown = text.CountTo(() => _countFrom, static () => 0, CountDownSeconds, KiloFormatter.KiloFormat).SetEase(Ease.OutCubic).SetUpdate(true);
    }

    // Drawn from characters: a reward's text as a string would be a new one at almost every level.
    private static void ShowScore(Text text, int score)
    {
        Span<char> shown = stackalloc char[UiTweens.MaxCountChars];
        text.SetChars(shown[..KiloFormatter.KiloFormat(score, shown)]);
    }

    // Added in 64 bits: a balance near the top would otherwise wrap round to a negative and be clamped to nothing.
    private static void Credit(int score) =>
        PlayerData.Instance.CurrencyAmount = (int)Math.Min((long)PlayerData.Instance.CurrencyAmount + score, int.MaxValue);

    private static void Finish(bool isSuccess, Action? onCompleted)
    {
        if (isSuccess) NextLevelButtonClicked?.Invoke();
        else RetryButtonClicked?.Invoke();
        onCompleted?.Invoke();
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (RegularClaimButton is not null) RegularClaimButton.Interactable = interactable;
        if (RegularRetryButton is not null) RegularRetryButton.Interactable = interactable;
    }
}
