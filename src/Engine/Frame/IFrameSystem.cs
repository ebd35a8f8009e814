namespace Engine.Frame;

/// <summary>An engine system stepped by the world at its <see cref="FramePhase"/>.</summary>
public interface IFrameSystem
{
    /// <param name="deltaTime">The scaled step: the physics step length in <see cref="FramePhase.Physics"/>, else the frame's.</param>
    void Run(Scene.World world, float deltaTime);
}
