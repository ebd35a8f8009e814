namespace LumenNavigation;

/// <summary>A request for the loading overlay.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, false, true, animationEnabled)
    {
    }
}
