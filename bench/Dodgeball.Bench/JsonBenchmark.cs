using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Serialization;

namespace Dodgeball.Bench;

/// <summary>
/// MB/s parsing a ~1 MB JSON document into the system's value model (<see cref="Json.Parse"/>), side by side
/// with System.Text.Json's <see cref="JsonDocument"/> (a read-only view over the text) and <see cref="JsonNode"/>
/// (its closest peer: a tree of objects built from the text) on the same text, plus writing the model back.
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
        // A node tree materialises lazily; walking it builds every node, as the value model holds them all.
        var rates = BestRates(megabytes,
        [
            () => Json.Parse(text),
            () =>
            {
                using var document = JsonDocument.Parse(text);
                return document.RootElement.ValueKind;
            },
            () => Materialise(JsonNode.Parse(text)),
            () => Json.Write(model),
        ]);
        var (parseModel, parseDocument, parseNode, write) = (rates[0], rates[1], rates[2], rates[3]);
        figures.Figure("json.parse_value_model", parseModel, "MB/s");
        figures.Figure("json.parse_JsonDocument", parseDocument, "MB/s");
        figures.Figure("json.parse_JsonNode", parseNode, "MB/s");
        figures.Figure("json.parse_value_model_vs_JsonDocument", parseModel / parseDocument, "x");
        figures.Figure("json.parse_value_model_vs_JsonNode", parseModel / parseNode, "x");
        figures.Figure("json.write_value_model", write, "MB/s");
    }

    private static int Materialise(JsonNode? node) => node switch
    {
        JsonObject members => members.Sum(m => 1 + Materialise(m.Value)),
        JsonArray items => items.Sum(i => 1 + Materialise(i)),
        _ => 1,
    };

    /// <summary>
    /// Megabytes per second of each piece of work, the best of short rounds taken in turn after a warm-up:
    /// on a shared machine a burst of other load then slows one round of each, not one contender's whole run.
    /// </summary>
    private static double[] BestRates(double megabytes, Func<object?>[] works)
    {
        foreach (var work in works)
        {
            var warmUp = Stopwatch.StartNew();
            while (warmUp.Elapsed < TimeSpan.FromSeconds(0.5))
            {
                GC.KeepAlive(work());
            }
        }

        var best = new double[works.Length];
        for (var round = 0; round < 12; round++)
        {
            for (var i = 0; i < works.Length; i++)
            {
                var runs = 0;
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(0.25))
                {
                    GC.KeepAlive(works[i]());
                    runs++;
                }

                best[i] = Math.Max(best[i], runs * megabytes / clock.Elapsed.TotalSeconds);
            }
        }

        return best;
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
