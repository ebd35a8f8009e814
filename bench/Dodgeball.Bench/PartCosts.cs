namespace Dodgeball.Bench;

/// <summary>
/// Running totals, in microseconds, of named parts of a frame (the physics step's parts), read before
/// and after every measured frame so that each phase of play shows what its frames spent on them.
/// </summary>
/// <param name="prefix">What the parts' figures are named under ("physics" gives "….physics.step.mean").</param>
/// <param name="names">The parts, in the order <paramref name="readTotals"/> fills them.</param>
/// <param name="wholeParts">How many of the parts, from the first, add up to the whole; the rest break those down.</param>
/// <param name="readTotals">Fills the totals so far.</param>
public sealed class PartCosts(string prefix, IReadOnlyList<string> names, int wholeParts, Action<double[]> readTotals)
{
    private readonly double[] _before = new double[names.Count];
    private readonly double[] _after = new double[names.Count];

    public string Prefix => prefix;

    public IReadOnlyList<string> Names => names;

    public int WholeParts => wholeParts;

    public void Begin() => readTotals(_before);

    /// <summary>What each part cost since <see cref="Begin"/>.</summary>
    public double[] End()
    {
        readTotals(_after);
        var spent = new double[names.Count];
        for (var i = 0; i < spent.Length; i++) spent[i] = _after[i] - _before[i];
        return spent;
    }
}
