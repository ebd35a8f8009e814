using Engine.Scene;

namespace LumenNavigation;

/// <summary>The navigation root in the scene, above its three managers.</summary>
public class HalNavigation : Behaviour
{
    public PanelManager? PanelManager { get; set; }

    public PopupManager? PopupManager { get; set; }

    public OverlayManager? OverlayManager { get; set; }
}
