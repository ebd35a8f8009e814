/*
 * Times frames of a scene in which every object turns a little in Update and the first hundred
 * also run an endless routine. Run builds the scene under a host with fixed sixtieth-second
 * frames, then leaves warm-up, timing and averaging to FrameMeasurement. The routine count is read
 * last, from the same world.
 */
using System.Collections;
using Engine.Frame;
using Engine.Scene;

namespace Dodgeball.Bench;

/// <summary>A steady-state frame of 1,000 updating objects and 100 running routines.</summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Objects = 1000;
    private const int Routines = 100;
    private const int WarmupFrames = 2_000;
    private const int MeasuredFrames = 20_000;

    public string Name => "frame";

    public void Run(FigureWriter figures)
    {
        using var host = new ManualHost(1f / 60f);
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("spinner " + i);
            var spinner = go.AddComponent<Spinner>();
            if (i < Routines) spinner.StartRoutine(Spinner.Bob(go.Transform));
        }

        FrameMeasurement.Measure(host, WarmupFrames, MeasuredFrames).Report(figures, "frame");
        // Bob never finishes, so this should still be the 100 started above; fewer would mean less
        // work was measured.
        figures.Figure("frame.routines", host.World.Routines.RunningCount, "running");
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalRotation *= Quat.CreateFromAxisAngle(Vec3.UnitY, 0.01f);

        public static IEnumerator Bob(Transform t)
        {
            var wait = new Engine.Routines.WaitForSeconds(0.05f);
            while (true)
            {
                t.LocalPosition += Vec3.UnitY * 0.001f;
                yield return null;
                yield return wait;
            }
        }
    }
}
