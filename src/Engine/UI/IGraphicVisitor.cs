namespace Engine.UI;

/// <summary>Receives the visible graphics of the UI in drawing order, with what their canvas groups allow.</summary>
internal interface IGraphicVisitor
{
    void Visit(Graphic graphic, GroupState group);
}
