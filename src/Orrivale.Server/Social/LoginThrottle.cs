using System.Collections.Concurrent;
using Orrivale.Server.Store;

namespace Orrivale.Server.Social;

/// <summary>
/// Failed logins counted per account name and per remote address over a sliding window. While either has
/// reached its limit, logins for that name or from that address are turned away before any password is
/// checked, until the oldest counted failure leaves the window. Successful logins are not counted (a
/// success forgets its name's failures), so players, the load tool and tests that log in right are never held up.
/// A limit of 0 turns it off.
/// </summary>
public sealed class LoginThrottle(int perName, int perAddress, TimeSpan window, TimeProvider clock)
{
    // past this many keys the ones with nothing left in the window are dropped
    private const int SweepAbove = 10_000;

    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    private static string NameKey(string name) => "n:" + SocialStore.NameKey(name);
    private static string AddressKey(string? address) => "a:" + (address ?? "?");

    /// <summary>How long until a login for <paramref name="name"/> from <paramref name="address"/> may be tried
    /// again; null when it may now.</summary>
    public TimeSpan? RetryAfter(string? name, string? address)
    {
        var now = clock.GetUtcNow();
        TimeSpan? wait = null;
        if (name != null) wait = Max(wait, Wait(NameKey(name), perName, now));
        return Max(wait, Wait(AddressKey(address), perAddress, now));
    }

    /// <summary>Counts a wrong password (name and address), or a probe such as a taken name (address only: name null).</summary>
    public void Failed(string? name, string? address)
    {
        var now = clock.GetUtcNow();
        if (name != null) Add(NameKey(name), perName, now);
        Add(AddressKey(address), perAddress, now);
        if (_failures.Count > SweepAbove) Sweep(now);
    }

    public void Succeeded(string name) => _failures.TryRemove(NameKey(name), out _);

    private TimeSpan? Wait(string key, int limit, DateTimeOffset now)
    {
        if (limit <= 0 || !_failures.TryGetValue(key, out var q)) return null;
        lock (q)
        {
            Drop(q, now);
            return q.Count >= limit ? q.Peek() + window - now : null;
        }
    }

    private void Add(string key, int limit, DateTimeOffset now)
    {
        if (limit <= 0) return;
        var q = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (q)
        {
            Drop(q, now);
            q.Enqueue(now);
            // only the newest `limit` failures decide anything
            while (q.Count > limit) q.Dequeue();
        }
    }

    private void Drop(Queue<DateTimeOffset> q, DateTimeOffset now)
    {
        while (q.Count > 0 && q.Peek() + window <= now) q.Dequeue();
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, q) in _failures)
        {
            bool empty;
            lock (q)
            {
                Drop(q, now);
                empty = q.Count == 0;
            }
            if (empty) _failures.TryRemove(new KeyValuePair<string, Queue<DateTimeOffset>>(key, q));
        }
    }

    private static TimeSpan? Max(TimeSpan? a, TimeSpan? b) => a == null ? b : b == null ? a : a > b ? a : b;
}
