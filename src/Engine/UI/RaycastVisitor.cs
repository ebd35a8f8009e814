using Engine.Scene;

namespace Engine.UI;

/// <summary>Keeps the last raycast target under a point in drawing order: the topmost one.</summary>
internal struct RaycastVisitor(Vec2 point) : IGraphicVisitor
{
    public GameObject? Hit { get; private set; }

    public void Visit(Graphic graphic, GroupState group)
    {
        if (graphic.RaycastTarget && group.BlocksRaycasts && graphic.RectTransform.HitTest(point)) Hit = graphic.GameObject;
    }
}
