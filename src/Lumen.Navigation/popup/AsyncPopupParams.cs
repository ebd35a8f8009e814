using System.Diagnostics.CodeAnalysis;

namespace LumenNavigation;

/// <summary>A request for a popup that loads its content first, optionally under a loading overlay and with a time limit.</summary>
public class AsyncPopupParams : PopupParams
{
    /// <summary>The <see cref="WaitTimeInSeconds"/> of a popup that waits for its content as long as it takes.</summary>
    public const int NoTimeLimit = -1;

    private int _waitTimeInSeconds = NoTimeLimit;
    private string _loadingOverlayContentType = CommonContentTypes.LoadingOverlay;

    public AsyncPopupParams(string contentType, int waitTimeInSeconds = NoTimeLimit, bool showLoadingOverlay = true, string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType, navigationType, forceShow, true)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        LoadingOverlayContentType = loadingOverlayContentType;
    }

    /// <summary>Wraps plain popup parameters: same request and callbacks, under the loading overlay.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = NoTimeLimit)
        : base(Require(popupParams).ContentType, popupParams.NavigationType, popupParams.ForceShow, true)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
        // The caller's callbacks and drawing order belong to the same request and must survive the wrapping.
        OpenCallback = popupParams.OpenCallback;
        CloseCallback = popupParams.CloseCallback;
        SortingOrder = popupParams.SortingOrder;
    }

    /// <summary>Seconds the content may take to load; <see cref="NoTimeLimit"/> for no limit.</summary>
    public int WaitTimeInSeconds
    {
        get => _waitTimeInSeconds;
        set => _waitTimeInSeconds = value >= NoTimeLimit
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A loading time limit is zero or more seconds, or -1 for none.");
    }

    public bool ShowLoadingOverlay { get; set; }

    /// <summary>The overlay shown while loading; "LoadingOverlay" unless a non-empty type is given.</summary>
    [AllowNull]
    public string LoadingOverlayContentType
    {
        get => _loadingOverlayContentType;
        set => _loadingOverlayContentType = string.IsNullOrEmpty(value) ? CommonContentTypes.LoadingOverlay : value;
    }

    private static PopupParams Require(PopupParams popupParams) =>
        popupParams ?? throw new ArgumentNullException(nameof(popupParams));
}
