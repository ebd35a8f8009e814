namespace Engine.Frame;

/// <summary>The places in the frame where engine systems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Inside every physics step, after <c>FixedUpdate</c>: simulate and deliver contacts.</summary>
    Physics,

    /// <summary>Before <c>Update</c>: read input and deliver pointer events.</summary>
    Input,

    /// <summary>After routines: advance tweens.</summary>
    Tweens,

    /// <summary>After tweens: pose animated objects.</summary>
    Animation,

    /// <summary>After animation: bend limb chains toward their targets.</summary>
    InverseKinematics,

    /// <summary>After the final pose: move particles and trails.</summary>
    Effects,

    /// <summary>After <c>LateUpdate</c>: move the main camera from its rigs.</summary>
    Cameras,

    /// <summary>Draw the frame (only with a window).</summary>
    Render,
}
