using System.Globalization;
using Engine.Net;

namespace LumenGM;

/// <summary>
/// The text fields of one backend request, in the order they were added; <see cref="Post"/> sends them
/// to the tracker base URL plus a path. Integers go in decimal and flags as 0 or 1.
/// </summary>
public sealed class LumGmRequestForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    /// <summary>Raised with every request just before it is sent (tests read its fields and timeout there).</summary>
    internal static event Action<FormRequest>? Posting;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public LumGmRequestForm AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    public LumGmRequestForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public LumGmRequestForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public LumGmRequestForm AddField(string name, bool value) => AddField(name, value ? 1 : 0);

    /// <summary>
    /// POSTs the form to <see cref="LumGm.LumGmTrackerUrl"/> + <paramref name="path"/> with a length
    /// (never chunked) and no 100-continue; a timeout of 0 waits as long as the transport allows.
    /// The returned request is polled once per frame until it is done.
    /// </summary>
    public FormRequest Post(string path, int timeoutSeconds)
    {
        var request = new FormRequest(LumGm.LumGmTrackerUrl + path) { TimeoutSeconds = timeoutSeconds };
        foreach (var (name, value) in _fields)
        {
            request.AddField(name, value);
        }

        Posting?.Invoke(request);
        request.Send();
        return request;
    }

    internal static void ResetForTests() => Posting = null;
}
