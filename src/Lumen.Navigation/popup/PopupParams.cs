namespace LumenNavigation;

/// <summary>
/// A request to open a popup. Two requests are equal when they are the same object or ask for the same
/// content type (the untyped <see cref="Equals(object)"/> also requires the same class).
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
        ShowBackgroundImage = showBackgroundImage;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>May open although the shown panel does not admit it.</summary>
    public bool ForceShow { get; set; }

    /// <summary>Whether a dimmed background is wanted; carried for the views, not read by the framework.</summary>
    public bool ShowBackgroundImage { get; set; }

    /// <summary>The drawing order given to the popup when it opens.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        ReferenceEquals(this, other) || (other is not null && string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is PopupParams other && other.GetType() == GetType() && Equals(other);

    public override int GetHashCode() => ContentType.GetHashCode(StringComparison.Ordinal);
}
