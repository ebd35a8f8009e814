using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Game.Content.Scenes;

/// <summary>Keeps its UI element on the screen over <see cref="Target"/>, as the main camera sees it; hidden while the target is behind the camera.</summary>
public sealed class ScreenLabel : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>Screen pixels from the target's point to the element's anchor.</summary>
    public Vec2 Offset { get; set; }

    protected override void LateUpdate()
    {
        if (!IsAlive(Target) || Camera.Main is not { } camera) return;
        var point = camera.WorldToScreenPoint(Target.Position);
        var rect = RectTransform.Of(GameObject);
        rect.AnchoredPosition = new Vec2(point.X, point.Y) + Offset;
        Transform.LocalScale = point.Z > 0f ? Vec3.One : Vec3.Zero;
    }
}
