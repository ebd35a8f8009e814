using Engine.Scene;
using Engine.Tweening;

namespace Game.Content.Combat;

/// <summary>Breathes a dodge marker's outer ring in and out while it waits to be dragged, so it reads as something to grab.</summary>
public sealed class MarkerPulse : Behaviour
{
    private const float Grow = 1.18f;
    private const float HalfBreathSeconds = 0.45f;

    public Transform? Ring { get; set; }

    protected override void OnEnable()
    {
        // Real time: the dodge freezes the squad, not the screen controls.
        if (IsAlive(Ring)) Ring.ScaleTo(Grow, HalfBreathSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SetUpdate(ignoreTimeScale: true);
    }

    protected override void OnDisable()
    {
        if (IsAlive(Ring)) Tweens.Kill(Ring);
    }
}
