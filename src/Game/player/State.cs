namespace Game.Scripts.Models;

/// <summary>The player's turn in a level, in the order a level runs them.</summary>
public enum State
{
    FirstMoving = 0,
    Dodging = 1,
    Throwing = 2,
}
