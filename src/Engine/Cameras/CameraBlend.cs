namespace Engine.Cameras;

/// <summary>How long a change of live rig takes and how it eases; a time of 0 cuts.</summary>
[Serializable]
public sealed class CameraBlend
{
    private float _time;

    public CameraBlend() { }

    public CameraBlend(float time, BlendEase ease)
    {
        Time = time;
        Ease = ease;
    }

    /// <summary>Seconds of game time; 0 cuts at once.</summary>
    public float Time
    {
        get => _time;
        set => _time = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A blend time is 0 (a cut) or a positive number of seconds.");
    }

    public BlendEase Ease { get; set; } = BlendEase.EaseInOut;

    /// <summary>The eased share of the way for the share <paramref name="t"/> of the time.</summary>
    public static float Evaluate(BlendEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease == BlendEase.EaseInOut ? t * t * (3f - 2f * t) : t;
    }
}
