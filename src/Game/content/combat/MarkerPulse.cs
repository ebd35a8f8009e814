using Engine.Scene;
using Engine.Tweening;

namespace Game.Content.Combat;

/// <summary>Breathes a dodge marker's outer ring in and out while it waits to be dragged, so it reads as something to grab.</summary>
public sealed class MarkerPulse : Behaviour
{
    private const float Grow = 1.18f;
    private const float HalfBreathSeconds = 0.45f;

    // Markers are hidden and shown again dodge after dodge: the breath pauses with them rather than being made anew.
    [NonSerialized] private Tween? _breath;

    public Transform? Ring { get; set; }

    protected override void OnEnable()
    {
        if (_breath is { IsActive: true })
        {
            _breath.Play();
            return;
        }
        // Real time: the dodge freezes the squad, not the screen controls.
        if (IsAlive(Ring)) _breath = Ring.ScaleTo(Grow, HalfBreathSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo).SetUpdate(ignoreTimeScale: true);
    }

    protected override void OnDisable() => _breath?.Pause();
}
