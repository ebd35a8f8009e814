using Engine.Scene;
using Engine.Serialization;
using Engine.UI;

namespace LumenNavigation;

/// <summary>
/// A popup: grows in when opened, shows its close button only while fully open, and shrinks away when
/// closed. The popup manager calls <see cref="OpenPopup"/> or <see cref="RestorePopup"/> when it takes an
/// entry from its wait list, and <see cref="ClosePopup"/>, <see cref="ClosePopupNow"/> or
/// <see cref="CloseButtonClicked"/> when it closes the active popup.
/// </summary>
public class PopupView : ContentBase
{
    [SerializeField]
    private List<GameObject> _closeButtonElements = [];

    /// <summary>The popup's close button; may be absent.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Decorations shown and hidden together with the close button.</summary>
    public List<GameObject> CloseButtonElements => _closeButtonElements;

    /// <summary>Opens the view with the opening animation; false when it does not open.</summary>
    public virtual bool OpenPopup(PopupParams parameters)
    {
        Open(parameters);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the view again with the parameters of its last opening.</summary>
    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual void Open(PopupParams parameters) => base.Open(parameters);

    public virtual void ClosePopup() => Close();

    public virtual void ClosePopupNow()
    {
        SetCloseButtonVisibility(false);
        ViewAnimations.Stop(Transform);
        GameObject.SetActive(false);
        OnClosed();
    }

    /// <summary>Closes the active popup, but only while the close button is shown.</summary>
    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.GameObject.ActiveSelf) Nav.Popup?.Close();
    }

    /// <summary>Hides the close button, then shrinks away, deactivates and reports closed.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    public void CleanCloseCallback() => CloseCallback = null;

    public void SetCloseButtonVisibility(bool visible) =>
        CloseButtonVisibility.Apply(CloseButton, _closeButtonElements, visible, CloseButtonClicked);

    /// <summary>By default activates the view and raises <see cref="ContentBase.Opening"/>, keeping the last parameters.</summary>
    protected virtual void Restore(object? info) => InternalActivateContent();

    protected virtual void OpeningAnimation() => ViewAnimations.Grow(Transform, () =>
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    });

    protected virtual void ClosingAnimation() => ViewAnimations.Shrink(Transform, () =>
    {
        GameObject.SetActive(false);
        OnClosed();
    });
}
