namespace Engine.Routines;

/// <summary>Yielded by a routine: resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static WaitForFixedUpdate Instance { get; } = new();
}
