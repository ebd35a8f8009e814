using Engine.Cameras;
using Engine.Input;
using Engine.Scene;

namespace Game.Content.Demos;

/// <summary>
/// Takes turns between the overview and <see cref="Follow"/>: the follow rig comes in after
/// <see cref="OverviewSeconds"/> and hands back after <see cref="FollowSeconds"/>; the C key switches
/// at once. Switching is activation: enabling the follow rig makes it live, disabling it falls back to
/// the rig that was live before, and the camera brain blends between them.
/// </summary>
public sealed class CameraCycle : Behaviour
{
    public const float OverviewSeconds = 10f;
    public const float FollowSeconds = 6f;
    public const Key SwitchKey = Key.C;

    private float _shown;

    public VirtualCamera? Follow { get; set; }

    protected override void Update()
    {
        if (Follow is null || !IsAlive(Follow)) return;
        _shown += GameObject.World.Time.DeltaTime;
        var due = _shown >= (Follow.Enabled ? FollowSeconds : OverviewSeconds);
        if (!due && !InputSystem.For(GameObject.World).KeyWentDown(SwitchKey)) return;
        Follow.Enabled = !Follow.Enabled;
        _shown = 0f;
    }
}
