namespace Halcyon.Plugins.HalStats;

/// <summary>Limits were asked for with a type that is not one of the numeric stat types.</summary>
public class CustomStatException(Type type)
    : Exception(string.Format(null, "Given Type: {0} is NOT numerical", type?.Name));
