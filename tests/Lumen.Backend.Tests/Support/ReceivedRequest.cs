namespace Lumen.Backend.Tests.Support;

/// <summary>A request as the scripted responder received it: its path and its form fields in order.</summary>
public sealed record ReceivedRequest(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields, string? ContentType, long? ContentLength, bool Chunked, string? Expect)
{
    public IEnumerable<string> Names => Fields.Select(f => f.Key);

    public string this[string name] => Fields.First(f => f.Key == name).Value;

    public bool Has(string name) => Fields.Any(f => f.Key == name);
}
