using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Game.Scripts.Views;

/// <summary>Makes a hint's picture nod gently while the hint is shown, so the eye finds it.</summary>
public sealed class HintPulse : Behaviour
{
    // Hints are shown and hidden level after level: the nod is made once and restarted at every showing.
    [NonSerialized] private ValueTween<Vec2>? _tween;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vec2 _rest;
    [NonSerialized] private readonly Action _backToRest;

    public HintPulse() => _backToRest = BackToRest;

    /// <summary>How far the picture moves, in canvas units.</summary>
    public Vec2 Travel { get; set; } = new(0f, 14f);

    protected override void OnEnable()
    {
        var rect = _rect ??= RectTransform.Of(GameObject);
        _rest = rect.AnchoredPosition;
        // The nod reaches as far from where the picture rests now; a picture moved or a travel set since needs a new one.
        var end = _rest + Travel;
        if (_tween is { } nod && nod.EndValue == end) nod.Restart();
        else _tween = rect.MoveAnchoredTo(end, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SetUpdate(true).OnKill(_backToRest);
    }

    protected override void OnDisable() => _tween?.Kill();

    private void BackToRest()
    {
        if (_rect is { } rect) rect.AnchoredPosition = _rest;
    }
}
