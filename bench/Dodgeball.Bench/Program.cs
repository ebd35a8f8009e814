using Dodgeball.Bench;

// Every benchmark in this assembly is found by its name, so adding one is adding one class.
var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || benchmarks.All(b => b.Name != args[0]))
{
    Console.Error.WriteLine("usage: Dodgeball.Bench <" + string.Join("|", benchmarks.Select(b => b.Name)) + ">");
    return 2;
}

BenchArguments.Rest = args[1..];
try
{
    benchmarks.First(b => b.Name == args[0]).Run(new FigureWriter());
}
catch (BenchmarkUnavailableException e)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 3;
}

return 0;
