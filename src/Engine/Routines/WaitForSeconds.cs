namespace Engine.Routines;

/// <summary>Yielded by a routine: resume after this many seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = WaitLength.Checked(seconds);
}
