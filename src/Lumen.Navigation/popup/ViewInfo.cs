namespace LumenNavigation;

/// <summary>One entry of the popup wait list: open with these parameters, or show again (restore) with its last ones.</summary>
public sealed class ViewInfo
{
    public ViewInfo(PopupParams? parameters, bool restore, object? restoreArgs)
    {
        Params = parameters;
        Restore = restore;
        RestoreArgs = restoreArgs;
    }

    /// <summary>The parameters to open with; null for a restore of a popup that never opened.</summary>
    public PopupParams? Params { get; }

    /// <summary>Show the popup again rather than open it.</summary>
    public bool Restore { get; }

    /// <summary>Handed to the view on restore.</summary>
    public object? RestoreArgs { get; }

    public static ViewInfo CreateOpenInfo(PopupParams parameters) => new(parameters, false, null);

    /// <summary>A restore of <paramref name="view"/> with the parameters of its last opening (none when it never opened with popup parameters).</summary>
    public static ViewInfo CreateRestoreInfo(PopupView view, object? restoreArgs)
    {
        ArgumentNullException.ThrowIfNull(view);
        return new ViewInfo(view.Params as PopupParams, true, restoreArgs);
    }
}
