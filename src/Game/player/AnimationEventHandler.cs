using Engine.Scene;

namespace Game.Scripts.Behaviours;

/// <summary>Sits on the player's animated model and hands the throwing animation's release frame to the throw.</summary>
public sealed class AnimationEventHandler : Behaviour
{
    [NonSerialized] private ThrowBallBehaviour? _throw;

    protected override void Start() => _throw = GetComponentInParent<ThrowBallBehaviour>();

    /// <summary>Called by name from the "Throwing" animation at the moment the ball leaves the hand.</summary>
    public void ThrowBall()
    {
        if (IsAlive(_throw)) _throw.ThrowBall();
    }
}
