namespace Engine.Scene;

/// <summary>The argument-free lifecycle callbacks, so that the world can deliver them through one guarded call.</summary>
internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
}
