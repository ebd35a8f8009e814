namespace LumenNavigation;

/// <summary>
/// Base of every panel. Subclasses override <see cref="Open(PanelParams)"/> to set up their elements from
/// the parameters before calling the base. A panel after which waiting popups are to open calls
/// <see cref="ContentBase.OnOpened"/> itself once its opening is complete; the base never does.
/// </summary>
public class PanelView : ContentBase
{
    private PanelParams? _panelParams;

    /// <summary>The parameters of the current opening.</summary>
    protected PanelParams? Parameters => _panelParams;

    /// <summary>Takes the parameters, activates the object and raises <see cref="ContentBase.Opening"/>.</summary>
    public virtual void Open(PanelParams parameters) => base.Open(parameters);

    public void OpenPanel(PanelParams parameters)
    {
        _panelParams = parameters;
        Open(parameters);
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A shallow copy of the current parameters; null before the first opening.</summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
