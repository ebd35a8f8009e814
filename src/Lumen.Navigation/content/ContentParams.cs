namespace LumenNavigation;

/// <summary>A request to open one content: which one, and whom to call when it has opened and closed.</summary>
public class ContentParams
{
    private string _contentType = "";

    public ContentParams()
    {
    }

    public ContentParams(string contentType) => ContentType = contentType;

    /// <summary>Which content to open; never null (a missing type reads as empty and matches no definition).</summary>
    public string ContentType
    {
        get => _contentType;
        set => _contentType = value ?? "";
    }

    /// <summary>Called when the view has closed, with whether it closed successfully.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called when the view reports that it has opened.</summary>
    public Action? OpenCallback { get; set; }
}
