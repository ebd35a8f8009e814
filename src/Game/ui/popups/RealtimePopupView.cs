using Engine.Tweening;
using LumenNavigation;

namespace Game.Scripts.Views;

/// <summary>
/// A popup that grows in and shrinks away on real time, so that it opens and closes while the game's
/// time stands still under it (the pause and the settings it leads to).
/// </summary>
public class RealtimePopupView : PopupView
{
    private const float ShrunkScale = 0.3f;
    private const float GrowSeconds = 0.3f;
    private const float ShrinkSeconds = 0.2f;

    protected override void OpeningAnimation()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vec3(ShrunkScale);
        Transform.ScaleTo(1f, GrowSeconds).SetEase(Ease.OutBack).SetUpdate(ignoreTimeScale: true).OnComplete(() =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    protected override void ClosingAnimation()
    {
        Tweens.Kill(Transform);
        Transform.ScaleTo(ShrunkScale, ShrinkSeconds).SetEase(Ease.InBack).SetUpdate(ignoreTimeScale: true).OnComplete(() =>
        {
            GameObject.SetActive(false);
            OnClosed();
        });
    }
}
