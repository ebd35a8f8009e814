using Engine.Diagnostics;
using Engine.Frame;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events at the frame's input phase. Each change of the button
/// (several per frame if they came that fast) is replayed in order at its own position: the topmost
/// raycast target under the pointer gets pointer down; the pressed object gets pointer up, click when
/// the release is over the same click handler and no drag began, and once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press, begin drag, drag on every move and end drag on
/// release. Each event goes to the nearest object, from the hit one upward, that handles it.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private static readonly Func<Component, bool> HandlesDown = static c => c is IPointerDownHandler;
    private static readonly Func<Component, bool> HandlesUp = static c => c is IPointerUpHandler;
    private static readonly Func<Component, bool> HandlesClick = static c => c is IPointerClickHandler;
    private static readonly Func<Component, bool> HandlesDrag = static c => c is IBeginDragHandler or IDragHandler or IEndDragHandler;
    private static readonly Func<Component, bool> HandlesEnter = static c => c is IPointerEnterHandler;
    private static readonly Func<Component, bool> HandlesExit = static c => c is IPointerExitHandler;

    private readonly World _world;
    private readonly InputSystem _input;
    private readonly UiWalker _walker = new();
    private readonly UiRaycaster _raycaster = new();
    private readonly PointerEventData _pointer = new();
    private float _dragThreshold = 10f;
    private Vec2 _position;
    private bool _isPressed;
    private GameObject? _hovered;
    private GameObject? _pressed;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;

    private EventSystem(World world)
    {
        _world = world;
        _input = InputSystem.For(world);
    }

    /// <summary>The world's event system, added at its input phase (after the world's input) on first use.</summary>
    public static EventSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetSystem<EventSystem>();
        if (existing is not null) return existing;
        var created = new EventSystem(world);
        world.AddSystem(FramePhase.Input, created);
        return created;
    }

    public static EventSystem Current => For(World.RequireCurrent());

    /// <summary>Pixels the pressed pointer must move before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A drag threshold is a number of pixels, 0 or more.");
    }

    /// <summary>True when a raycast target lies under the pointer, so that gameplay can leave the touch to the UI.</summary>
    public bool IsPointerOverUi() => Raycast(_input.PointerPosition) is not null;

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public GameObject? Raycast(Vec2 screenPoint)
    {
        _walker.Prepare(_world);
        return _raycaster.Raycast(_walker, screenPoint);
    }

    void IFrameSystem.Run(World world, float deltaTime)
    {
        var transitions = _input.PointerTransitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            MoveTo(transitions[i].Position);
            if (transitions[i].Pressed) Press();
            else Release();
        }
        MoveTo(_input.PointerPosition);
    }

    private void MoveTo(Vec2 position)
    {
        var delta = position - _position;
        _position = position;
        var hit = Raycast(position);
        _pointer.Position = position;
        _pointer.Delta = delta;
        _pointer.CurrentObject = hit;
        UpdateHover(hit);
        if (!_isPressed || delta == Vec2.Zero) return;

        if (!_pointer.IsDragging && _dragTarget is not null && Vec2.Distance(position, _pointer.PressPosition) >= _dragThreshold)
        {
            _pointer.IsDragging = true;
            _pointer.DraggedObject = _dragTarget;
            // A press that became a drag is no tap: letting go over a button after dragging a marker across it must not press it.
            _clickTarget = null;
            Send(_dragTarget, static (c, e) => (c as IBeginDragHandler)?.OnBeginDrag(e), nameof(IBeginDragHandler.OnBeginDrag));
        }
        if (_pointer.IsDragging) Send(_dragTarget, static (c, e) => (c as IDragHandler)?.OnDrag(e), nameof(IDragHandler.OnDrag));
    }

    private void Press()
    {
        if (_isPressed) return;
        _isPressed = true;
        _pressed = _hovered;
        _pointer.PressPosition = _position;
        _pointer.Delta = Vec2.Zero;
        _pointer.PressedObject = _hovered;
        _pointer.DraggedObject = null;
        _pointer.IsDragging = false;
        Send(FindHandler(_pressed, HandlesDown), static (c, e) => (c as IPointerDownHandler)?.OnPointerDown(e), nameof(IPointerDownHandler.OnPointerDown));
        _clickTarget = FindHandler(_pressed, HandlesClick);
        _dragTarget = FindHandler(_pressed, HandlesDrag);
    }

    private void Release()
    {
        if (!_isPressed) return;
        _isPressed = false;
        Send(FindHandler(_pressed, HandlesUp), static (c, e) => (c as IPointerUpHandler)?.OnPointerUp(e), nameof(IPointerUpHandler.OnPointerUp));
        if (_clickTarget is not null && FindHandler(_hovered, HandlesClick) == _clickTarget)
            Send(_clickTarget, static (c, e) => (c as IPointerClickHandler)?.OnPointerClick(e), nameof(IPointerClickHandler.OnPointerClick));
        if (_pointer.IsDragging)
        {
            Send(_dragTarget, static (c, e) => (c as IEndDragHandler)?.OnEndDrag(e), nameof(IEndDragHandler.OnEndDrag));
            _pointer.IsDragging = false;
        }
        _pressed = _clickTarget = _dragTarget = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        if (hit == _hovered) return;
        var exitTarget = FindHandler(_hovered, HandlesExit);
        var enterTarget = FindHandler(hit, HandlesEnter);
        _hovered = hit;
        if (exitTarget == enterTarget) return;
        Send(exitTarget, static (c, e) => (c as IPointerExitHandler)?.OnPointerExit(e), nameof(IPointerExitHandler.OnPointerExit));
        Send(enterTarget, static (c, e) => (c as IPointerEnterHandler)?.OnPointerEnter(e), nameof(IPointerEnterHandler.OnPointerEnter));
    }

    /// <summary>The nearest active object, from <paramref name="from"/> upward, with a live component that <paramref name="handles"/> accepts.</summary>
    private static GameObject? FindHandler(GameObject? from, Func<Component, bool> handles)
    {
        if (!EngineObject.IsAlive(from)) return null;
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (handles(c) && IsLive(c)) return go;
        }
        return null;
    }

    private void Send(GameObject? target, Action<Component, PointerEventData> deliver, string callback)
    {
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!IsLive(c)) continue;
            var profile = _world.Profile;
            var start = FrameProfile.Mark(profile);
            try
            {
                deliver(c, _pointer);
            }
            catch (Exception e) when (e is not CallbackException)
            {
                _world.ReportCallbackError(e, $"{callback} of {c}");
            }
            finally
            {
                profile?.AddSince(callback, c.GetType(), start);
            }
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
