namespace Sdk.Facebook;

/// <summary>One call the SDK was asked to make: its name and its arguments by name.</summary>
public sealed record FacebookCall(DateTime Time, string Name, IReadOnlyDictionary<string, object?> Arguments);
