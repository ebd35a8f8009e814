namespace LumenNavigation;

/// <summary>A request to open an overlay.</summary>
public class OverlayParams : ContentParams
{
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    /// <summary>Carried for the views; not read by the framework.</summary>
    public bool IgnoreCloseButton { get; set; }

    /// <summary>Carried for the views; not read by the framework.</summary>
    public bool ShowBackgroundImage { get; set; }

    /// <summary>Grow in and shrink away; without it the overlay opens and closes within the call.</summary>
    public bool AnimationEnabled { get; set; }
}
