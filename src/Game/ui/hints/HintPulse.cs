using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Game.Scripts.Views;

/// <summary>Makes a hint's picture nod gently while the hint is shown, so the eye finds it.</summary>
public sealed class HintPulse : Behaviour
{
    private Tween? _tween;

    /// <summary>How far the picture moves, in canvas units.</summary>
    public Vec2 Travel { get; set; } = new(0f, 14f);

    protected override void OnEnable()
    {
        var rect = RectTransform.Of(GameObject);
        var rest = rect.AnchoredPosition;
        _tween = rect.MoveAnchoredTo(rest + Travel, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SetUpdate(true)
            .OnKill(() => rect.AnchoredPosition = rest);
    }

    protected override void OnDisable() => _tween?.Kill();
}
