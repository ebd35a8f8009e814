using Engine.Cameras;
using Engine.Scene;

namespace Game.Scripts.Utility;

/// <summary>The main camera's blender as the player's modes use it: how long the next change of camera takes.</summary>
internal static class CameraBlender
{
    public static CameraBrain? Find() => EngineObject.FindObjectOfType<CameraBrain>();

    /// <summary>Seconds the main camera takes to the next live rig; 0 when there is no blender.</summary>
    public static float BlendTime(CameraBrain? brain) => EngineObject.IsAlive(brain) ? brain.DefaultBlend.Time : 0f;

    public static void SetBlendTime(CameraBrain? brain, float seconds)
    {
        if (EngineObject.IsAlive(brain)) brain.DefaultBlend.Time = seconds;
    }
}
