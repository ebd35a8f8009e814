namespace Engine.UI;

/// <summary>Lists the graphics a raycast can hit, in drawing order: raycast targets under groups that block raycasts.</summary>
internal readonly struct RaycastTargetCollector(List<Graphic> targets) : IGraphicVisitor
{
    public void Visit(Graphic graphic, GroupState group)
    {
        if (graphic.RaycastTarget && group.BlocksRaycasts) targets.Add(graphic);
    }
}
