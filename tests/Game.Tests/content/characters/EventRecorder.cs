using Engine.Scene;

namespace Game.Tests.Content.Characters;

/// <summary>Stands where the game's handlers stand beside an animator and notes the clip events it is sent, with the game time.</summary>
public sealed class EventRecorder : Behaviour
{
    public List<(string Name, double Time)> Calls { get; } = [];

    private void ThrowBall() => Calls.Add(("ThrowBall", GameObject.World.Time.Elapsed));

    private void OutOfHand() => Calls.Add(("OutOfHand", GameObject.World.Time.Elapsed));
}
