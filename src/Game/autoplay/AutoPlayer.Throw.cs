using System.Collections;
using Engine.Scene;

namespace Game.Autoplay;

public sealed partial class AutoPlayer
{
    // Screen pixels from where the finger went down: past the joystick's range, and the ball turns by the drag's direction alone.
    private const float StickDrag = 120f;
    private const float SteerDrag = 60f;
    private const int AimFrames = 30;
    private const float LandedHeight = 0.45f;
    private const float HandReach = 1.5f;
    private const float SteerDeadZone = 0.02f;

    private const int TrialFrames = 4;
    private const int ThrowWaitFrames = 90;

    // Which way (counter-clockwise seen from above: +1) a drag to the right turns the ball, learnt in flight.
    private float _rightDragTurn = 1f;

    /// <summary>
    /// The throwing turn: turn with the joystick until the ball in the hand points at the nearest opponent,
    /// let go to throw, then hold the finger down so the ball flies slowly and homes in from one opponent to
    /// the next; or, to lose, drag it down into the court.
    /// </summary>
    private IEnumerator Throw(float giveUpAt)
    {
        _view.LookAtOpponents();
        var ball = ScreenView.PlayerBall;
        var centre = ScreenCentre;
        Press(centre);
        yield return null;
        for (var i = 0; i < AimFrames && ball is not null && EngineObject.IsAlive(ball); i++)
        {
            MoveTo(centre + StickToward(ball.Position));
            yield return null;
        }
        Release();
        // The ball leaves the hand at the throw's release frame: it is seen further from where it was held than a hand reaches.
        var held = ball?.Position ?? Vec3.Zero;
        for (var wait = 0; Now < giveUpAt && ScreenView.GameOver is null && ball is not null && EngineObject.IsAlive(ball) && Vec3.Distance(ball.Position, held) < HandReach; wait++)
        {
            if (wait > ThrowWaitFrames) yield break;
            yield return null;
        }
        _threw = true;
        Phase = "flight";
        Press(centre);
        yield return null;
        if (_goal != AutoplayGoal.Win) MoveTo(centre + new Vec2(0f, SteerDrag));
        var last = ball?.Position ?? Vec3.Zero;
        if (_goal == AutoplayGoal.Win && ball is not null)
        {
            // A short drag to the right first, to see which way the ball answers.
            var before = Flat(ball.Position - held);
            MoveTo(centre + new Vec2(SteerDrag, 0f));
            yield return Wait(TrialFrames);
            if (!EngineObject.IsAlive(ball)) yield break;
            var turn = Cross(before, Flat(ball.Position - last));
            if (MathF.Abs(turn) > 1e-9f) _rightDragTurn = MathF.Sign(turn);
            last = ball.Position;
            MoveTo(centre);
        }
        while (Now < giveUpAt && ScreenView.GameOver is null && ball is not null && EngineObject.IsAlive(ball))
        {
            if (ball.Position.Y < LandedHeight) _ballLanded = true;
            if (_goal == AutoplayGoal.Win) MoveTo(centre + Steer(ball.Position - last, ball.Position));
            last = ball.Position;
            yield return null;
        }
        Release();
        Release();
    }

    /// <summary>A sideways drag that turns the ball's seen heading toward the nearest opponent still standing, or none when it already points there.</summary>
    private Vec2 Steer(Vec3 moved, Vec3 ball)
    {
        if (_view.NearestStanding(ball) is not { } target) return Vec2.Zero;
        var (heading, wanted) = (Flat(moved), Flat(target - ball));
        if (heading.LengthSquared() < 1e-8f || wanted.LengthSquared() < 1e-8f) return Vec2.Zero;
        var error = MathF.Atan2(Cross(heading, wanted), Vec2.Dot(heading, wanted));
        return MathF.Abs(error) < SteerDeadZone ? Vec2.Zero : new Vec2(MathF.Sign(error) * _rightDragTurn * SteerDrag, 0f);
    }

    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Z);

    /// <summary>The stick's way on screen toward the nearest opponent, as seen from the ball in the hand (the stick's up is down the court).</summary>
    private Vec2 StickToward(Vec3 ball)
    {
        if (_view.NearestStanding(ball) is not { } target) return Vec2.Zero;
        var way = new Vec2(target.X - ball.X, target.Z - ball.Z);
        return way.LengthSquared() > 1e-6f ? Vec2.Normalize(way) * StickDrag : Vec2.Zero;
    }
}
