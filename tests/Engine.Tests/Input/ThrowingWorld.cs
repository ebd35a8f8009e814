using System.Globalization;
using System.Text;
using Engine.Effects;
using Engine.Frame;
using Engine.Input;
using Engine.Maths;
using Engine.Physics;
using Engine.Scene;
using Engine.Tests.Physics;

namespace Engine.Tests.Input;

/// <summary>
/// A small world whose outcome hangs on its input and on the random source: every press throws a
/// ball from where it was pressed in a random direction, and a spark effect sprays random particles.
/// Its <see cref="State"/> prints every body and particle exactly, so two runs compare as text.
/// </summary>
internal sealed class ThrowingWorld : IDisposable
{
    public ThrowingWorld()
    {
        Host = new ManualHost();
        PhysicsScene.Ground();
        var sparks = new GameObject("sparks").AddComponent<ParticleEffect>();
        sparks.RateOverTime = 40f;
        sparks.StartSpeed = new FloatRange(1f, 4f);
        sparks.GravityModifier = 1f;
        new GameObject("thrower").AddComponent<Thrower>();
    }

    public ManualHost Host { get; }

    public World World => Host.World;

    /// <summary>Every ball's place, turn and speed and every particle's place, with all the digits.</summary>
    public string State()
    {
        var text = new StringBuilder();
        foreach (var body in World.FindObjectsOfType<Rigidbody>())
            text.AppendLine(CultureInfo.InvariantCulture, $"{body.GameObject.Name} {body.Position:R} {body.Transform.Rotation:R} {body.Velocity:R}");
        foreach (var effect in World.FindObjectsOfType<ParticleEffect>())
            foreach (var particle in effect.Particles)
                text.AppendLine(CultureInfo.InvariantCulture, $"particle {particle.Position:R} {particle.Size:R}");
        return text.ToString();
    }

    /// <summary>Presses and drags that make a few throws over two seconds of frames, then lets everything settle.</summary>
    public void PlayScript()
    {
        var pointer = new ScriptedPointer(World);
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 30 == 5) pointer.Tap(new Vec2(100f + frame, 200f));
            else if (frame % 30 == 15) pointer.PressAt(new Vec2(300f, 100f + frame));
            else if (frame % 30 == 20) pointer.MoveTo(new Vec2(320f, 140f));
            else if (frame % 30 == 25) pointer.Release();
            Host.Advance();
        }
        Host.Advance(60);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Throws a ball on each press, from a point the press chose, with a random push.</summary>
    private sealed class Thrower : Behaviour
    {
        private int _thrown;

        protected override void Update()
        {
            var input = InputSystem.For(GameObject.World);
            if (!input.PointerWentDown) return;
            var at = input.PointerPosition / 100f;
            var ball = PhysicsScene.Sphere($"ball{_thrown++}", new Vec3(at.X, 2f, at.Y), 0.2f);
            PhysicsScene.Body(ball).Velocity = new Vec3(GameRandom.Range(-3f, 3f), GameRandom.Range(1f, 5f), GameRandom.Range(-3f, 3f));
        }
    }
}
