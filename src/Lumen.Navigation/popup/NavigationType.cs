namespace LumenNavigation;

/// <summary>Where a popup request joins the wait list.</summary>
public enum NavigationType : byte
{
    /// <summary>At the back: shown after everything already waiting.</summary>
    Queue = 0,

    /// <summary>At the front: shown next.</summary>
    Stack = 1,
}
