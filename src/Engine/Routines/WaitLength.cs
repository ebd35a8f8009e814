namespace Engine.Routines;

internal static class WaitLength
{
    /// <summary>A NaN length would never compare as reached and leave its routine waiting for ever.</summary>
    public static float Checked(float seconds) =>
        float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait lasts a number of seconds, not NaN.") : seconds;
}
