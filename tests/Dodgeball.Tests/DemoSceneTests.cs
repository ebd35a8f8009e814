/*
 * Loads the demo scene by its registered name into a headless world and runs 120 frames, after
 * which a main camera and a light must exist.
 */
using Engine.Frame;
using Engine.Rendering;

namespace Dodgeball.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void The_demo_runs_headless_for_two_seconds_without_a_failing_callback()
    {
        using var host = new ManualHost();
        host.World.RegisterScene(DemoScene.Name, DemoScene.Build);
        host.World.LoadScene(DemoScene.Name);

        host.Advance(120);

        Assert.NotNull(Camera.Main);
        Assert.NotNull(host.World.FindObjectOfType<Light>());
    }
}
