using System.Globalization;
using System.Text.Json;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>How the fetch task itself ended.</summary>
public enum FetchTaskStatus { RanToCompletion, Faulted, Canceled }

/// <summary>What the service says of its last fetch.</summary>
public enum LastFetchStatus { NoFetchYet, Success, Failure }

/// <summary>Where a value read from the service came from.</summary>
public enum ValueSource { Remote, Default, Static }

/// <summary>One value as the service hands it out, readable as each type.</summary>
public readonly record struct RemoteValue(string Text, ValueSource Source)
{
    public long LongValue => long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public bool BooleanValue => Text.Trim().ToLowerInvariant() is "true" or "1";
    public string StringValue => Text;
}

/// <summary>A push from the service: the keys whose values changed, or what went wrong while listening.</summary>
public sealed record ConfigUpdate(IReadOnlyList<string> UpdatedKeys, string? Error = null);

/// <summary>
/// The remote configuration service as the game uses it: defaults, a fetch that accepts cached values up
/// to an age, activation of what was fetched, typed values, and pushed updates. Every callback runs on the
/// main thread.
/// </summary>
public interface IRemoteConfigService
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action done);
    void Fetch(TimeSpan cacheAge, Action<FetchTaskStatus> done);
    LastFetchStatus LastFetch { get; }
    /// <summary>Makes the fetched values the active ones; the callback says whether anything changed.</summary>
    void Activate(Action<bool> done);
    /// <summary>The active value of a key; a key the service does not know yields its default.</summary>
    RemoteValue GetValue(string key);
    void AddUpdateListener(Action<ConfigUpdate> listener);
    void RemoveUpdateListener(Action<ConfigUpdate> listener);
}

/// <summary>The keys, active values and defaults every implementation shares.</summary>
public abstract class RemoteConfigBase : IRemoteConfigService
{
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    protected Dictionary<string, string> Fetched { get; set; } = new(StringComparer.Ordinal);
    protected Dictionary<string, string> Active { get; private set; } = new(StringComparer.Ordinal);
    protected readonly List<Action<ConfigUpdate>> Listeners = new();

    public LastFetchStatus LastFetch { get; protected set; } = LastFetchStatus.NoFetchYet;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action done)
    {
        foreach (var (k, v) in defaults) _defaults[k] = Text(v);
        done();
    }

    public abstract void Fetch(TimeSpan cacheAge, Action<FetchTaskStatus> done);

    public void Activate(Action<bool> done)
    {
        bool changed = Fetched.Count != Active.Count || Fetched.Any(kv => !Active.TryGetValue(kv.Key, out var a) || a != kv.Value);
        Active = new Dictionary<string, string>(Fetched, StringComparer.Ordinal);
        done(changed);
    }

    public RemoteValue GetValue(string key) =>
        Active.TryGetValue(key, out var v) ? new RemoteValue(v, ValueSource.Remote)
        : _defaults.TryGetValue(key, out var d) ? new RemoteValue(d, ValueSource.Default)
        : new RemoteValue("", ValueSource.Static);

    public virtual void AddUpdateListener(Action<ConfigUpdate> listener) => Listeners.Add(listener);
    public virtual void RemoveUpdateListener(Action<ConfigUpdate> listener) => Listeners.Remove(listener);
    public int ListenerCount => Listeners.Count;

    protected void Raise(ConfigUpdate update)
    {
        foreach (var l in Listeners.ToList()) l(update);
    }

    protected static string Text(object v) => v switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "",
    };
}

/// <summary>No service at all: every fetch fails, so the built-in defaults hold.</summary>
public sealed class OfflineRemoteConfig : RemoteConfigBase
{
    public override void Fetch(TimeSpan cacheAge, Action<FetchTaskStatus> done)
    {
        LastFetch = LastFetchStatus.Failure;
        done(FetchTaskStatus.Faulted);
    }
}

/// <summary>
/// The remote values on our game server. A fetch reads the values kept in the player's store when they are
/// younger than the cache age; else it asks the server (with the kept entity tag, so an unchanged set costs
/// a 304) and keeps what comes back with its time. While a listener is registered a long poll stays open;
/// a change on the server comes back on it, is kept like a fetch, and is pushed to the listeners.
/// </summary>
public sealed class ServerRemoteConfig : RemoteConfigBase
{
    public const string ValuesKey = "RemoteConfigValues";
    public const string FetchTimeKey = "RemoteConfigFetchTime";
    public const string ETagKey = "RemoteConfigETag";
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Seconds the server holds a poll; the request gives up a little later.</summary>
    public const int PollSeconds = 25;
    public const double MaxRetrySeconds = 60;

    private readonly IHttpService _http;
    private readonly Func<string?> _baseUrl;
    private readonly IKeyValueStore _store;
    private readonly Scheduler _scheduler;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private int _pollGeneration;
    private int _pollFailures;

    public ServerRemoteConfig(IHttpService http, Func<string?> baseUrl, IKeyValueStore store, Scheduler scheduler, ILog log, TimeProvider? clock = null)
    {
        _http = http;
        _baseUrl = baseUrl;
        _store = store;
        _scheduler = scheduler;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Seconds a poll asks the server to hold it (tests shorten it).</summary>
    public int PollWait { get; set; } = PollSeconds;

    /// <summary>Version of the values fetched last; 0 before any.</summary>
    public long Version { get; private set; }
    public bool IsPolling => _pollGeneration > 0 && Listeners.Count > 0;

    private string? Base => _baseUrl()?.TrimEnd('/');

    public override void Fetch(TimeSpan cacheAge, Action<FetchTaskStatus> done)
    {
        var kept = Kept();
        if (kept != null && _clock.GetUtcNow().UtcDateTime - kept.Value.time < cacheAge)
        {
            Take(kept.Value.reply);
            LastFetch = LastFetchStatus.Success;
            _log.Info($"remote config: kept values of version {Version} are {(_clock.GetUtcNow().UtcDateTime - kept.Value.time).TotalMinutes:0} min old");
            done(FetchTaskStatus.RanToCompletion);
            return;
        }
        if (string.IsNullOrEmpty(Base))
        {
            LastFetch = LastFetchStatus.Failure;
            done(FetchTaskStatus.Faulted);
            return;
        }
        var headers = new Dictionary<string, string>();
        var etag = _store.GetString(ETagKey, "");
        if (kept != null && etag.Length > 0) headers["If-None-Match"] = etag;
        _http.Download(Base + RemoteRoutes.Config, r =>
        {
            if (r.Status == 304 && kept != null)
            {
                Take(kept.Value.reply);
                Keep(kept.Value.reply, etag);
                LastFetch = LastFetchStatus.Success;
                done(FetchTaskStatus.RanToCompletion);
                return;
            }
            var reply = r.Success ? Parse(r.Text) : null;
            if (reply == null)
            {
                LastFetch = LastFetchStatus.Failure;
                done(FetchTaskStatus.Faulted);
                return;
            }
            Take(reply);
            Keep(reply, ConfigReply.ETagOf(reply.version));
            LastFetch = LastFetchStatus.Success;
            done(FetchTaskStatus.RanToCompletion);
        }, FetchTimeout, headers);
    }

    public override void AddUpdateListener(Action<ConfigUpdate> listener)
    {
        base.AddUpdateListener(listener);
        if (Listeners.Count == 1) StartPolling();
    }

    public override void RemoveUpdateListener(Action<ConfigUpdate> listener)
    {
        base.RemoveUpdateListener(listener);
        if (Listeners.Count == 0) _pollGeneration = 0;
    }

    private void StartPolling()
    {
        if (string.IsNullOrEmpty(Base)) return;
        int generation = ++_pollGeneration;
        Poll(generation);
    }

    private void Poll(int generation)
    {
        if (generation != _pollGeneration || string.IsNullOrEmpty(Base)) return;
        var url = $"{Base}{RemoteRoutes.ConfigPoll}?after={Version.ToString(CultureInfo.InvariantCulture)}&wait={PollWait.ToString(CultureInfo.InvariantCulture)}";
        _http.Download(url, r =>
        {
            if (generation != _pollGeneration) return;
            if (r.Success && r.Status == 204)
            {
                _pollFailures = 0;
                Poll(generation);
                return;
            }
            var reply = r.Success ? Parse(r.Text) : null;
            if (reply == null)
            {
                _pollFailures++;
                // The first failure of a streak is pushed as an error; the rest only wait longer.
                if (_pollFailures == 1) Raise(new ConfigUpdate(Array.Empty<string>(), r.Error ?? $"unreadable answer (HTTP {r.Status})"));
                double wait = Math.Min(MaxRetrySeconds, Math.Pow(2, Math.Min(_pollFailures, 6)));
                _scheduler.Delay(wait, () => Poll(generation), realTime: true);
                return;
            }
            _pollFailures = 0;
            var before = new Dictionary<string, string>(Fetched, StringComparer.Ordinal);
            Take(reply);
            Keep(reply, ConfigReply.ETagOf(reply.version));
            var changed = Fetched.Where(kv => !before.TryGetValue(kv.Key, out var old) || old != kv.Value).Select(kv => kv.Key).ToList();
            if (changed.Count > 0) Raise(new ConfigUpdate(changed));
            Poll(generation);
        }, TimeSpan.FromSeconds(PollWait + 15));
    }

    private void Take(ConfigReply reply)
    {
        Version = reply.version;
        Fetched = reply.values.Where(v => v.key.Length > 0).GroupBy(v => v.key).ToDictionary(g => g.Key, g => g.Last().value, StringComparer.Ordinal);
    }

    private void Keep(ConfigReply reply, string etag)
    {
        _store.SetString(ValuesKey, WireJson.Serialize(reply));
        _store.SetString(FetchTimeKey, _clock.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture));
        _store.SetString(ETagKey, etag);
    }

    /// <summary>The values kept by the last fetch and when they were fetched; null when none (or unreadable).</summary>
    private (ConfigReply reply, DateTime time)? Kept()
    {
        var reply = Parse(_store.GetString(ValuesKey, ""));
        if (reply == null) return null;
        if (!long.TryParse(_store.GetString(FetchTimeKey, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return (reply, new DateTime(ticks, DateTimeKind.Utc));
    }

    private static ConfigReply? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var reply = JsonSerializer.Deserialize<ConfigReply>(text, WireJson.Options);
            return reply?.values == null ? null : reply;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
