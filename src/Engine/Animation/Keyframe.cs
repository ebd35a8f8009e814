namespace Engine.Animation;

/// <summary>One value of a curve at a time in seconds from the clip's start.</summary>
internal readonly record struct Keyframe<T>(float Time, T Value);
