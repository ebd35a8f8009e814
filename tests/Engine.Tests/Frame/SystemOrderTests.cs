/*
 * Checks the order in which a world runs its systems within one frame. Each Named system adds its
 * name to one shared list, so the list shows the order after RunFrame.
 */
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Frame;

[Collection(EngineStatics.Name)]
public sealed class SystemOrderTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_system_added_first_runs_ahead_of_the_ones_its_phase_had_and_the_rest_keep_their_order()
    {
        var ran = new List<string>();
        var world = _host.World;
        world.AddSystem(FramePhase.Input, new Named("scene input", ran));
        world.AddSystem(FramePhase.Input, new Named("scene events", ran));
        // Added third but expected first, while the two input systems before it keep their order
        // and the Render phase follows Input.
        world.AddSystemFirst(FramePhase.Input, new Named("window", ran));
        world.AddSystem(FramePhase.Render, new Named("renderer", ran));

        world.RunFrame(0.016f);

        Assert.Equal(["window", "scene input", "scene events", "renderer"], ran);
    }

    private sealed class Named(string name, List<string> ran) : IFrameSystem
    {
        public void Run(World world, float deltaTime) => ran.Add(name);
    }
}
