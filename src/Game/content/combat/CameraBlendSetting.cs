using Engine.Cameras;
using Engine.Scene;

namespace Game.Content.Combat;

/// <summary>Gives the main camera's blender the level's default blend time when the level is created.</summary>
public sealed class CameraBlendSetting : Behaviour
{
    public float BlendTime { get; set; } = 1f;

    protected override void Awake()
    {
        if (FindObjectOfType<CameraBrain>() is { } brain) brain.DefaultBlend.Time = BlendTime;
    }
}
