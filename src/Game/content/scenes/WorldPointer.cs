using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Game.Content.Scenes;

/// <summary>The pointer as the viewer's world sees it: rays from the main camera, and presses that the UI has not taken.</summary>
public static class WorldPointer
{
    /// <summary>
    /// True in the frame the pointer went down over no UI with a collider under it: <paramref name="hit"/>
    /// is the nearest one, <paramref name="direction"/> the way the ray went.
    /// </summary>
    public static bool TryGetPress(World world, out RaycastHit hit, out Vec3 direction)
    {
        hit = default;
        direction = default;
        var input = InputSystem.For(world);
        if (!input.PointerWentDown || EventSystem.For(world).IsPointerOverUi()) return false;
        return TryGetRay(input.PointerPosition, out var origin, out direction, out var length)
            && Physics.Raycast(origin, direction, out hit, length);
    }

    /// <summary>The main camera's ray through a screen point, as far as the camera sees; false without a camera.</summary>
    public static bool TryGetRay(Vec2 screenPoint, out Vec3 origin, out Vec3 direction, out float length)
    {
        if (Camera.Main is not { } camera)
        {
            (origin, direction, length) = (default, default, 0f);
            return false;
        }
        (origin, direction) = camera.ScreenPointToRay(screenPoint);
        length = camera.FarClip;
        return true;
    }
}
