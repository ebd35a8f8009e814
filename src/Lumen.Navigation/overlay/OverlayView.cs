using Engine.Scene;
using Engine.Serialization;
using Engine.UI;

namespace LumenNavigation;

/// <summary>
/// An overlay: grows in and shrinks away unless its parameters switch the animation off, and shows its
/// close button only while fully open.
/// </summary>
public class OverlayView : ContentBase
{
    [SerializeField]
    private List<GameObject> _closeButtonElements = [];

    /// <summary>The overlay's close button; may be absent.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Decorations shown and hidden together with the close button.</summary>
    public List<GameObject> CloseButtonElements => _closeButtonElements;

    /// <summary>The parameters of the current opening.</summary>
    public OverlayParams? OverlayParams { get; private set; }

    private bool IsAnimated => OverlayParams?.AnimationEnabled ?? false;

    public void OpenOverlay(OverlayParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        OverlayParams = parameters;
        Open(parameters);
        SetCloseButtonVisibility(false);
        // A shrink still running from the last closing would otherwise close this opening.
        ViewAnimations.Stop(Transform);
        Transform.LocalScale = Vec3.One;
        if (IsAnimated) ViewAnimations.Grow(Transform, ReportOpened);
        else ReportOpened();
    }

    public void CloseOverlay() => Close();

    public virtual void Open(OverlayParams parameters) => base.Open(parameters);

    /// <summary>Hides the close button, then (after the shrinking animation, if any) deactivates and reports closed.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        if (IsAnimated) ViewAnimations.Shrink(Transform, ReportClosed);
        else
        {
            ViewAnimations.Stop(Transform);
            ReportClosed();
        }
    }

    /// <summary>Closes the shown overlay, but only while the close button is shown.</summary>
    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.GameObject.ActiveSelf) Nav.Overlay?.Close();
    }

    public virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonVisibility.Apply(CloseButton, _closeButtonElements, willBeOpened, CloseButtonClicked);

    private void ReportOpened()
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    private void ReportClosed()
    {
        GameObject.SetActive(false);
        OnClosed();
    }
}
