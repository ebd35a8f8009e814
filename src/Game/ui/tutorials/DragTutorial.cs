/*
 * Swings the hand through a chain of tweens, each starting the mirrored next one on completion,
 * while a static drag event ends the tutorial.
 */
using Engine.Tweening;
using Engine.UI;
using Game.Scripts.Helpers;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>A hand that swings to one side and back, then to the other, until the player drags.</summary>
public sealed class DragTutorial : TutorialBase
{
    private const float SwingDistance = 120f;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (FindObjectOfType<InputController>() is not null) InputController.DragBegin += OnDrag;
        Swing(SwingDistance, speedMultiplier);
    }

    public void OnDrag(Vec3 direction)
    {
        // Unsubscribed first, so that a later drag cannot finish the tutorial again.
        InputController.DragBegin -= OnDrag;
        OnFinish();
    }

    protected override void OnDestroy() => InputController.DragBegin -= OnDrag;

    private void Swing(float amount, float speedMultiplier)
    {
        if (HandImage is not { } hand || IsClicked) return;
        // Two yoyo loops make one trip out and back, half a second each way at multiplier 1; the
        // negated amount then gives 120, -120, 120.
        hand.MoveAnchoredXTo(amount, 0.5f / speedMultiplier).SetEase(Ease.Linear).SetLoops(2, LoopMode.Yoyo)
            .OnComplete(() => Swing(-amount, speedMultiplier));
    }
}
