/*
 * Logs the pointer events that reach an object, so that tests can compare the order and the
 * positions afterwards. Each handler passes its event's name to Record, which appends one
 * PointerCall to a static list shared by all recorders; tests clear it between gestures.
 */
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// As a record struct it compares by value, so a test can compare the log with a list of expected
/// calls.
/// </summary>
public readonly record struct PointerCall(string Object, string Event, Vec2 Position, Vec2 PressPosition, Vec2 Delta);

/// <summary>Handles every pointer event and writes it into one shared log.</summary>
public sealed class PointerRecorder : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static List<PointerCall> Calls { get; } = [];

    /// <summary>The log as "object:Event" words.</summary>
    public static string Names => string.Join(" ", Calls.Select(c => $"{c.Object}:{c.Event}"));

    public void OnPointerDown(PointerEventData eventData) => Record("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Record("Click", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Record("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Record("Drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Record("EndDrag", eventData);

    /// <summary>
    /// Copies the values out of the event data, so an entry stays as it was when the handler ran.
    /// </summary>
    private void Record(string name, PointerEventData e) => Calls.Add(new PointerCall(Name, name, e.Position, e.PressPosition, e.Delta));
}
