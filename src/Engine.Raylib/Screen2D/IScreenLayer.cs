using Engine.Scene;

namespace Engine.Raylib.Screen2D;

/// <summary>Something drawn flat over the 3D view each frame, in order: the UI canvas, then overlays.</summary>
public interface IScreenLayer
{
    void Draw(World world, ScreenPainter painter);
}
