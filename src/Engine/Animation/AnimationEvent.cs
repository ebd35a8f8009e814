namespace Engine.Animation;

/// <summary>
/// A call made when playback passes <see cref="Time"/> (seconds into the clip): the method named
/// <see cref="FunctionName"/> on the animated object's behaviours, with <see cref="Argument"/> when
/// there is one.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string functionName, object? argument)
    {
        Time = time;
        FunctionName = functionName;
        Argument = argument;
        Arguments = argument is null ? null : [argument];
    }

    public float Time { get; }

    public string FunctionName { get; }

    /// <summary>A bool, int, float or string handed to the method, or null for a method without parameters.</summary>
    public object? Argument { get; }

    // Built once, so that firing an event does not allocate.
    internal object?[]? Arguments { get; }
}
