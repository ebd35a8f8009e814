using Engine.Maths;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Game.Scripts.Views;

/// <summary>A word of praise that pops up, holds a second and shrinks away.</summary>
public sealed class SuccessWordsElement : Behaviour
{
    private string[] _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    // Made at the first word and restarted for every later one: a word comes at every level won.
    private Sequence? _successWordTween;
    private Text? _tweenedWord;
    private Action? _onStart;
    private Action? _onComplete;

    public Text? SuccessWord { get; set; }

    /// <summary>The words picked from.</summary>
    public string[] SuccessWords
    {
        get => _successWords;
        set => _successWords = value is { Length: > 0 } ? value : throw new ArgumentException("At least one word is needed.", nameof(value));
    }

    // A word shot before the first frame update stays; otherwise the word starts hidden.
    protected override void Start()
    {
        if (SuccessWord is not null && _successWordTween is null) SuccessWord.GameObject.SetActive(false);
    }

    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (SuccessWord is not { } word) return;
        word.Value = _successWords[GameRandom.Range(0, _successWords.Length)];
        word.RectTransform.Transform.LocalScale = Vec3.Zero;
        word.GameObject.SetActive(true);
        _successWordTween?.Kill();
        (_onStart, _onComplete) = (onStartAction, onCompleteAction);
        if (_successWordTween is not null && _tweenedWord == word)
        {
            _successWordTween.Restart();
            return;
        }
        _tweenedWord = word;
        _successWordTween = Pop(word);
    }

    // Its own method: the word its end hides is captured only where the sequence is made, not at every shot.
    private Sequence Pop(Text word)
    {
        var rect = word.RectTransform;
        return Tween.Sequence()
            .Append(rect.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack).OnStart(() => _onStart?.Invoke()))
            .AppendInterval(1f)
            .Append(rect.ScaleTo(0f, 0.5f).SetEase(Ease.InBack))
            .AppendCallback(() =>
            {
                _onComplete?.Invoke();
                word.GameObject.SetActive(false);
            });
    }
}
