namespace Engine.Routines;

/// <summary>Yielded by a routine: resume at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}
