using Engine.Scene;

namespace LumenNavigation;

/// <summary>
/// Base of every view: a component on a scene object below its manager, inactive while its content is
/// closed. Opening activates the object; the view reports the end of its opening with
/// <see cref="OnOpened"/> and the end of its closing with <see cref="OnClosed"/>. Parameters and
/// callbacks are replaced at each opening.
/// </summary>
public abstract class ContentBase : Behaviour
{
    private string _contentType = "";

    /// <summary>Raised when the view reports that it has opened.</summary>
    public event Action? Opened;

    /// <summary>Raised when the view reports that it has closed, with <see cref="IsSuccess"/>.</summary>
    public event Action<bool>? Closed;

    /// <summary>Raised when the view's object has been activated.</summary>
    public event Action? Opening;

    /// <summary>The content type of the current opening.</summary>
    public string ContentType
    {
        get => _contentType;
        set => _contentType = value ?? "";
    }

    public Action<bool>? CloseCallback { get; set; }

    public Action? OpenCallback { get; set; }

    /// <summary>The parameters of the current opening; null until the view has been opened.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>Reported with <see cref="Closed"/> and <see cref="CloseCallback"/>; a view sets it before closing.</summary>
    public bool IsSuccess { get; set; }

    public virtual void Open(ContentParams parameters)
    {
        Initialize(parameters);
        InternalActivateContent();
    }

    public virtual void Close() => GameObject.SetActive(false);

    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        Closed?.Invoke(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }

    protected void Initialize(ContentParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Params = parameters;
        OpenCallback = parameters.OpenCallback;
        CloseCallback = parameters.CloseCallback;
        ContentType = parameters.ContentType;
    }

    protected void InternalActivateContent()
    {
        GameObject.SetActive(true);
        OnOpening();
    }

    protected void OnOpening() => Opening?.Invoke();
}
