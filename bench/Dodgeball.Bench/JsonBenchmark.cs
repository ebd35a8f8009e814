using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Serialization;

namespace Dodgeball.Bench;

/// <summary>
/// MB/s parsing a ~1 MB JSON document into the system's value model (<see cref="Json.Parse"/>), side by side
/// with System.Text.Json's <see cref="JsonDocument"/> on the same text, plus writing the model back.
/// </summary>
public sealed class JsonBenchmark : IBenchmark
{
    public string Name => "json";

    public void Run(FigureWriter figures)
    {
        var text = BuildDocument(1024 * 1024);
        var megabytes = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        figures.Figure("json.document_size", megabytes, "MB");

        var model = Json.Parse(text);
        var parseModel = Rate(megabytes, () => Json.Parse(text));
        var parseDocument = Rate(megabytes, () =>
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind;
        });
        figures.Figure("json.parse_value_model", parseModel, "MB/s");
        figures.Figure("json.parse_JsonDocument", parseDocument, "MB/s");
        figures.Figure("json.parse_value_model_vs_JsonDocument", parseModel / parseDocument, "x");
        figures.Figure("json.write_value_model", Rate(megabytes, () => Json.Write(model)), "MB/s");
    }

    /// <summary>Repeats the work for about two seconds after a warm-up and returns megabytes per second.</summary>
    private static double Rate(double megabytes, Func<object?> work)
    {
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(0.5))
        {
            GC.KeepAlive(work());
        }

        var runs = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2))
        {
            GC.KeepAlive(work());
            runs++;
        }

        return runs * megabytes / clock.Elapsed.TotalSeconds;
    }

    /// <summary>A backend-like document: records with integers (some beyond 2^53), fractions, strings with escapes, nesting.</summary>
    private static string BuildDocument(int targetBytes)
    {
        var text = new StringBuilder(targetBytes + 1024);
        text.Append("{\"ServerReturnCode\":0,\"playerId\":9007199254740993,\"records\":[");
        for (var i = 0; text.Length < targetBytes; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(CultureInfo.InvariantCulture,
                $"{{\"stepName\":\"L{i:D3}\",\"stepCount\":{i % 7},\"stepDuration\":{i * 13 % 1000},\"status\":{i % 2},"
                + $"\"score\":{i * 0.37:0.###},\"id\":{9007199254740993L + i},\"label\":\"caf\\u00e9 \\\"{i}\\\" \\n line\","
                + $"\"flags\":[true,false,null],\"nested\":{{\"x\":{i % 100 - 50}.5,\"tags\":[\"a\",\"b\",\"c\"]}}}}");
        }

        text.Append("]}");
        return text.ToString();
    }
}
