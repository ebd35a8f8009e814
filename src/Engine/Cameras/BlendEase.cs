namespace Engine.Cameras;

/// <summary>How a camera blend spreads its change over the blend time.</summary>
public enum BlendEase
{
    /// <summary>Constant speed: halfway at half the time.</summary>
    Linear,

    /// <summary>Starts and ends gently (smoothstep); also halfway at half the time.</summary>
    EaseInOut,
}
