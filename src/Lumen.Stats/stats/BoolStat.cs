namespace Halcyon.Plugins.HalStats;

/// <summary>A flag stat, stored as a bool record.</summary>
public class BoolStat(bool current) : ValueStat<bool>(current);
