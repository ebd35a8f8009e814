using Engine.Scene;

namespace Lumen.Navigation.Tests;

/// <summary>Runs a check in the middle of every frame (at LateUpdate), to see what happens before the frame ends.</summary>
public sealed class FrameProbe : Behaviour
{
    public Action? Late { get; set; }

    protected override void LateUpdate() => Late?.Invoke();
}
