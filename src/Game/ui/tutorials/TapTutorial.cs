/*
 * Loops a shrinking and growing hand until a static pointer event finishes the tutorial and
 * restores the hand's scale.
 */
using Engine.Tweening;
using Engine.UI;
using Game.Scripts.Helpers;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>A hand that presses and lets go, until the player presses.</summary>
public sealed class TapTutorial : TutorialBase
{
    private Vec3 _initialScale = Vec3.One;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is not { } hand) return;
        // Reset before the target is taken from it: a repeat starting at 0.6 would otherwise
        // shrink to 0.36.
        hand.Transform.LocalScale = _initialScale;
        if (FindObjectOfType<InputController>() is not null) InputController.PointerDown += PointerDown;
        hand.ScaleTo(hand.Transform.LocalScale * 0.6f, 0.4f / speedMultiplier).SetEase(Ease.InExpo).SetLoops(-1, LoopMode.Yoyo);
    }

    public void PointerDown(Vec2 position)
    {
        InputController.PointerDown -= PointerDown;
        OnFinish();
        if (HandImage is not null) HandImage.Transform.LocalScale = _initialScale;
    }

    /// <summary>
    /// The event is static and would otherwise keep calling this object after its destruction.
    /// </summary>
    protected override void OnDestroy() => InputController.PointerDown -= PointerDown;
}
