using Engine.Scene;

namespace Engine.UI;

/// <summary>Keeps the last raycast target under a point in drawing order: the topmost one. Every target tested is listed with its transform's version.</summary>
internal struct RaycastVisitor(Vec2 point, List<(Transform Transform, int Version)> tested) : IGraphicVisitor
{
    public GameObject? Hit { get; private set; }

    public void Visit(Graphic graphic, GroupState group)
    {
        if (!graphic.RaycastTarget || !group.BlocksRaycasts) return;
        var element = graphic.RectTransform;
        if (element.HitTest(point)) Hit = graphic.GameObject;
        // Read after the test, which brought the transform's world values up to date.
        tested.Add((element.Transform, element.Transform.Version));
    }
}
