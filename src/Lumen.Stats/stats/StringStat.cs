namespace Halcyon.Plugins.HalStats;

/// <summary>A text stat, stored as a string record; also the base of the stats kept as JSON text.</summary>
public class StringStat(string current) : ValueStat<string>(current)
{
    /// <summary>Rebuilds the stat from its stored text; a plain text stat is replaced on load instead.</summary>
    public virtual void Reconstruct(string value)
    {
    }
}
