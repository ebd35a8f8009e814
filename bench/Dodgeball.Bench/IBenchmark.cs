namespace Dodgeball.Bench;

/// <summary>One named group of figures, run by <c>dotnet run -c Release --project bench/Dodgeball.Bench -- NAME</c>.</summary>
public interface IBenchmark
{
    string Name { get; }

    void Run(FigureWriter figures);
}
