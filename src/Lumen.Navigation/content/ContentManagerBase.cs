using LumenCoroutine;
using LumenLog;

namespace LumenNavigation;

/// <summary>
/// What the panel, popup and overlay managers share: the content definitions (content type → view,
/// by UI variation), the active content with its open/close events, and closing with a follow-up
/// action. Events for one content come in the order <see cref="Opening"/>, <see cref="ActiveViewChanged"/>,
/// <see cref="Opened"/> (once the view reports it), <see cref="Closing"/>, <see cref="Closed"/>.
/// </summary>
public abstract partial class ContentManagerBase : Engine.Scene.Behaviour
{
    /// <summary>The variation every lookup uses; the scene data must define it.</summary>
    public const string DefaultVariation = "Default";

    private readonly Dictionary<Type, string> _typeDictionary = [];
    private UiVariationsDictionary _variations = new() { [DefaultVariation] = [] };
    private ContentBase? _activeView;
    private Action? _doAfterCloseAction;
    private bool _isReleasingView;
    // Made once: every content that opens joins its view's events and leaves them when it closes.
    private Action? _contentOpened;
    private Action<bool>? _contentClosed;
    private Action<string>? _onClosedThenDo;
    private Action? _runPendingAction;

    /// <summary>Raised when a content starts opening, with its type.</summary>
    public event Action<string>? Opening;

    /// <summary>Raised when the active view reports that it has opened.</summary>
    public event Action<string>? Opened;

    /// <summary>Raised when closing of the active content is requested.</summary>
    public event Action<string>? Closing;

    /// <summary>Raised once the active content has closed; listeners find the manager idle.</summary>
    public event Action<string>? Closed;

    /// <summary>Raised when a new view becomes the active one.</summary>
    public event Action<string>? ActiveViewChanged;

    private static LumLog Log { get; } = new(nameof(ContentManagerBase), DebugLevels.Info);

    /// <summary>UI variation name → content definitions (scene data).</summary>
    public UiVariationsDictionary Variations
    {
        get => _variations;
        set => _variations = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The parameters of the active content; null when idle.</summary>
    public ContentParams? ActiveParams { get; private set; }

    /// <summary>
    /// The active view; null when idle. A view destroyed while active cannot report its closing, so the
    /// first look at it releases it (with an error) as if it had closed unsuccessfully.
    /// </summary>
    public ContentBase? ActiveView
    {
        get
        {
            if (_activeView is { IsDestroyed: true } && !_isReleasingView) ReleaseDestroyedView();
            return _activeView;
        }
    }

    /// <summary>The definitions of the selected UI variation (always <see cref="DefaultVariation"/>).</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (_variations.TryGetValue(DefaultVariation, out var definitions) && definitions is not null) return definitions;
            Log.Error("Variation " + DefaultVariation + " definitions does not exist. Fallback to Default.");
            // An empty variation keeps every later lookup failing with a clear message instead of throwing.
            definitions = [];
            _variations[DefaultVariation] = definitions;
            return definitions;
        }
    }

    /// <summary>The class every view of this manager derives from.</summary>
    protected virtual Type ViewClass => typeof(ContentBase);

    /// <summary>The view whose class is <typeparamref name="T"/>; null when no definition has that class.</summary>
    public T? GetDefinition<T>() where T : ContentBase =>
        _typeDictionary.TryGetValue(typeof(T), out var contentType) && Definitions.TryGetValue(contentType, out var view) ? view as T : null;

    /// <summary>Registers a view at run time; an existing definition of the type is kept.</summary>
    public void AddDefinition(string contentType, ContentBase view, string variation = DefaultVariation)
    {
        ArgumentNullException.ThrowIfNull(contentType);
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(variation);
        if (!_variations.TryGetValue(variation, out var definitions) || definitions is null)
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = [];
            _variations[variation] = definitions;
        }
        if (!definitions.TryAdd(contentType, view)) Log.Error(contentType + " alreadys EXISTS in definitions!");
    }

    /// <summary>Requests closing of the active content; the concrete managers do the closing itself.</summary>
    public virtual void Close()
    {
        if (ActiveView is { } view) Closing?.Invoke(view.ContentType);
    }

    /// <summary>
    /// Closes the active content and runs <paramref name="action"/> one physics-step length (real time)
    /// after it has closed; with nothing active the action runs at once.
    /// </summary>
    public void CloseAndDo(Action? action)
    {
        if (ActiveView is null)
        {
            action?.Invoke();
            return;
        }
        if (action is not null) _doAfterCloseAction = action;
        _onClosedThenDo ??= OnClosedThenDo;
        Closed -= _onClosedThenDo;
        Closed += _onClosedThenDo;
        Close();
    }

    public bool CompareActiveContentType(string contentType) =>
        ActiveView is { } view && string.Equals(view.ContentType, contentType, StringComparison.Ordinal);

    /// <summary>
    /// Learns the content type of every defined view class, for <see cref="GetDefinition{T}"/>; a class
    /// defined under several types (plain views shared by simple contents) is found under the first.
    /// </summary>
    protected override void Start()
    {
        foreach (var (contentType, view) in Definitions)
            if (view is not null) _typeDictionary.TryAdd(view.GetType(), contentType);
    }

    /// <summary>Makes the requested view the active one, without opening it; null (with an error) when it cannot be.</summary>
    protected virtual ContentBase? Initialize(ContentParams? parameters)
    {
        if (parameters is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }
        var contentType = parameters.ContentType;
        if (!Definitions.TryGetValue(contentType, out var view))
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }
        if (!IsAlive(view))
        {
            Log.Error("The view of " + contentType + " is missing or has been destroyed!");
            return null;
        }
        if (!ViewClass.IsInstanceOfType(view))
        {
            Log.Error("The view of " + contentType + " is a " + view.GetType().Name + ", not a " + ViewClass.Name + "!");
            return null;
        }
        Opening?.Invoke(contentType);
        ActiveParams = parameters;
        _activeView = view;
        ActiveViewChanged?.Invoke(contentType);
        // A view closed before it reported opening would otherwise be subscribed twice at its next opening.
        _contentOpened ??= ContentOpened;
        _contentClosed ??= ContentClosed;
        view.Opened -= _contentOpened;
        view.Opened += _contentOpened;
        view.Closed -= _contentClosed;
        view.Closed += _contentClosed;
        return view;
    }

    protected virtual void ContentOpened()
    {
        if (_activeView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        _activeView.Opened -= _contentOpened;
        var contentType = _activeView.ContentType;
        Opened?.Invoke(contentType);
        if (Log.Writes(DebugLevels.Info)) Log.Info("Content Opened: " + contentType);
    }

    protected virtual void ContentClosed(bool isSuccess)
    {
        if (_activeView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        _activeView.Closed -= _contentClosed;
        _activeView.Opened -= _contentOpened;
        var contentType = _activeView.ContentType;
        ActiveParams = null;
        _activeView = null;
        Closed?.Invoke(contentType);
    }

    private void ReleaseDestroyedView()
    {
        _isReleasingView = true;
        try
        {
            Log.Error("The view of " + _activeView!.ContentType + " was destroyed while active; it is released as closed.");
            ContentClosed(false);
        }
        finally
        {
            _isReleasingView = false;
        }
    }

    private void OnClosedThenDo(string contentType)
    {
        Closed -= _onClosedThenDo;
        CoroutineController.DoAfterFixedUpdate(_runPendingAction ??= RunPendingAction);
    }

    private void RunPendingAction()
    {
        var action = _doAfterCloseAction;
        _doAfterCloseAction = null;
        // The delay outlives scene loads; a manager gone meanwhile has nothing left to do.
        if (!IsDestroyed) action?.Invoke();
    }
}
