using System.Globalization;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>What the analytics service says of its own readiness at start-up.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>Analytics: events (bare or with one parameter), screen views and user properties.</summary>
public interface IAnalytics
{
    /// <summary>Answers (on the main thread) whether the service can be used; start-up skips the user
    /// properties and remote configuration when it cannot.</summary>
    void CheckDependencies(Action<DependencyStatus> done);
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, long value);
    void LogEvent(string name, string parameter, double value);
    /// <summary>A screen view: the screen's name and the class that shows it.</summary>
    void LogScreenView(string screenName, string screenClass);
    void SetUserProperty(string name, string value);
}

/// <summary>Attribution: named events with text parameters.</summary>
public interface IAttribution
{
    void TrackEvent(string name, IReadOnlyDictionary<string, string>? values = null);
}

/// <summary>One recorded analytics or attribution call.</summary>
public sealed record AnalyticsRecord(string Kind, string Name, IReadOnlyDictionary<string, object> Values)
{
    public override string ToString() =>
        Values.Count == 0 ? $"{Kind} {Name}" : $"{Kind} {Name} " + string.Join(", ", Values.Select(kv => $"{kv.Key}={Format(kv.Value)}"));

    internal static string Format(object v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>
/// Our analytics and attribution layer: every call goes to the log and, as one JSON object a line, to a
/// file in the data folder, where it waits to be sent to the game server. A file that cannot be written is
/// reported once; the calls still reach the log and <see cref="Records"/>.
/// </summary>
public sealed class AnalyticsRecorder : IAnalytics, IAttribution, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly List<AnalyticsRecord> _records = new();
    private StreamWriter? _file;

    /// <param name="filePath">The JSON-lines file; null keeps the records in memory and the log only.</param>
    public AnalyticsRecorder(string? filePath, ILog log, TimeProvider? time = null)
    {
        _log = log;
        _time = time ?? TimeProvider.System;
        FilePath = filePath;
        if (filePath == null) return;
        try
        {
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            // a line cut short by a crash is ended, so the next record starts a line of its own
            if (EndsMidLine(filePath)) _file.WriteLine();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"analytics: cannot open {filePath} ({e.Message}); events go to the log only");
        }
    }

    private static bool EndsMidLine(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return false;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() != '\n';
    }

    /// <summary>In memory and the log only: tests and headless runs.</summary>
    public AnalyticsRecorder(ILog log) : this(null, log) { }

    public static AnalyticsRecorder InFolder(string folder, ILog log) => new(Path.Combine(folder, FileName), log);

    public string? FilePath { get; }

    /// <summary>What the dependency check answers; Available unless a test says otherwise.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public IReadOnlyList<AnalyticsRecord> Records => _records;

    /// <summary>Each record as it is made, with its time (the server upload listens here).</summary>
    public event Action<AnalyticsRecord, DateTimeOffset>? Recorded;

    /// <summary>The user properties set so far, last value wins.</summary>
    public IReadOnlyDictionary<string, string> UserProperties => _properties;
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    public void CheckDependencies(Action<DependencyStatus> done) => done(Status);

    public void LogEvent(string name) => Record("event", name, new Dictionary<string, object>());
    public void LogEvent(string name, string parameter, string value) => Record("event", name, new Dictionary<string, object> { [parameter] = value });
    public void LogEvent(string name, string parameter, long value) => Record("event", name, new Dictionary<string, object> { [parameter] = value });
    public void LogEvent(string name, string parameter, double value) => Record("event", name, new Dictionary<string, object> { [parameter] = value });

    public void LogScreenView(string screenName, string screenClass) =>
        Record("screen_view", screenName, new Dictionary<string, object> { ["screen_name"] = screenName, ["screen_class"] = screenClass });

    public void SetUserProperty(string name, string value)
    {
        _properties[name] = value;
        Record("user_property", name, new Dictionary<string, object> { ["value"] = value });
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, string>? values = null) =>
        Record("attribution", name, values?.ToDictionary(kv => kv.Key, kv => (object)kv.Value) ?? new Dictionary<string, object>());

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    private void Record(string kind, string name, Dictionary<string, object> values)
    {
        var record = new AnalyticsRecord(kind, name, values);
        _records.Add(record);
        _log.Info("analytics: " + record);
        Recorded?.Invoke(record, _time.GetUtcNow());
        if (_file == null) return;
        try
        {
            _file.WriteLine(ToJsonLine(record, _time.GetUtcNow()));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _log.Warning($"analytics: writing {FilePath} failed ({e.Message}); events go to the log only from now on");
            _file = null;
        }
    }

    /// <summary>{"time":"…Z","kind":"event","name":"…","values":{…}} on one line.</summary>
    public static string ToJsonLine(AnalyticsRecord record, DateTimeOffset time)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("kind", record.Kind);
            w.WriteString("name", record.Name);
            w.WriteStartObject("values");
            foreach (var (key, value) in record.Values)
            {
                switch (value)
                {
                    case long l: w.WriteNumber(key, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    default: w.WriteString(key, AnalyticsRecord.Format(value)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
