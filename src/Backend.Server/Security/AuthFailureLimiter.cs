using System.Collections.Concurrent;

namespace Backend.Server.Security;

/// <summary>
/// Counts wrong secrets per client address in fixed one-minute windows. An address over the limit
/// gets no new secret derivations until its window ends (requests whose secret is already known
/// to be right still pass), so guessing costs the server nothing more.
/// </summary>
public sealed class AuthFailureLimiter
{
    private const int MaxAddresses = 100_000;
    private static readonly long WindowMilliseconds = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly int _maxFailuresPerMinute;
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    /// <param name="maxFailuresPerMinute">Wrong secrets one address may send per minute; 0 turns the limit off.</param>
    public AuthFailureLimiter(int maxFailuresPerMinute) => _maxFailuresPerMinute = maxFailuresPerMinute;

    public bool IsBlocked(string address) =>
        _maxFailuresPerMinute > 0
        && _windows.TryGetValue(address, out var window)
        && Environment.TickCount64 - window.Start < WindowMilliseconds
        && window.Failures >= _maxFailuresPerMinute;

    public void RecordFailure(string address)
    {
        if (_maxFailuresPerMinute <= 0)
        {
            return;
        }

        if (_windows.Count >= MaxAddresses)
        {
            _windows.Clear();
        }

        var now = Environment.TickCount64;
        _windows.AddOrUpdate(
            address,
            _ => new Window(now, 1),
            (_, window) => now - window.Start >= WindowMilliseconds ? new Window(now, 1) : window with { Failures = window.Failures + 1 });
    }

    private sealed record Window(long Start, int Failures);
}
