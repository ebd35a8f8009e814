using System.Globalization;

namespace Dodgeball.Bench;

/// <summary>Prints one line per figure as "name: value unit" so that runs can be compared by eye or by script.</summary>
public sealed class FigureWriter
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
