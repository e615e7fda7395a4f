using System.Globalization;
using System.Text;
using System.Text.Json;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>
/// Sends the game's analytics records to the server in batches: when 20 are waiting, and every half minute.
/// Each batch carries an id the server keeps, so a batch sent again after its answer was lost is stored
/// once; until it is taken, the same batch (same id, same records) is sent again, and only then the next.
/// With the recorder's file and the player's store, the records come from the file from the point the
/// server has taken so far (kept in the store), so what was recorded offline is sent at a later start.
/// Without them at most 500 wait in memory, the oldest go first.
/// </summary>
public sealed class AnalyticsUploader
{
    public const int BatchSize = 20;
    public const int MaxBatch = 200;
    public const int MaxWaiting = 500;
    public const double FlushSeconds = 30;
    public const string SentOffsetKey = "AnalyticsSentOffset";
    public const string PendingEndKey = "AnalyticsPendingEnd";
    public const string EpochKey = "AnalyticsEpoch";

    private readonly VxWWW _www;
    private readonly AppIdentity _app;
    private readonly string? _file;
    private readonly IKeyValueStore? _store;
    private readonly ILog? _log;
    private readonly List<AnalyticsEvent> _waiting = new();
    private (List<AnalyticsEvent> events, string id, long end)? _pending;
    private readonly string _memoryEpoch = Guid.NewGuid().ToString("N");
    private long _memorySeq;
    private int _sinceFlush;
    private bool _sending;

    public AnalyticsUploader(VxWWW www, AppIdentity app, AnalyticsRecorder recorder, Scheduler scheduler, IKeyValueStore? store = null, ILog? log = null)
    {
        _www = www;
        _app = app;
        _log = log;
        if (recorder.FilePath != null && store != null)
        {
            _file = recorder.FilePath;
            _store = store;
        }
        recorder.Recorded += Add;
        scheduler.StartCoroutine(this, "Flush", Every(scheduler));
    }

    /// <summary>Whether the records come from the recorder's file.</summary>
    public bool FromFile => _file != null;

    /// <summary>Records not yet taken by the server (in memory; from the file, those of the batch in flight).</summary>
    public int Waiting => _waiting.Count + (_pending?.events.Count ?? 0);

    private System.Collections.IEnumerator Every(Scheduler scheduler)
    {
        while (true)
        {
            yield return new WaitForRealSeconds(FlushSeconds);
            Flush();
        }
    }

    public void Add(AnalyticsRecord record, DateTimeOffset time)
    {
        if (FromFile)
        {
            // the recorder has written the line already; it is read back from the file
            if (++_sinceFlush >= BatchSize) Flush();
            return;
        }
        _waiting.Add(EventOf(record.Kind, record.Name, record.Values.Select(kv => (kv.Key, (object?)kv.Value)).FirstOrDefault(), time));
        if (_waiting.Count > MaxWaiting) _waiting.RemoveRange(0, _waiting.Count - MaxWaiting);
        if (_waiting.Count >= BatchSize) Flush();
    }

    private static AnalyticsEvent EventOf(string kind, string name, (string? key, object? value) first, DateTimeOffset time) => new()
    {
        name = Cut(kind == "event" ? name : kind + ":" + name, 64),
        param = Cut(first.key ?? "", 64),
        value = Cut(first.value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : first.value?.ToString() ?? "", 256),
        time = time.ToUnixTimeSeconds(),
    };

    public void Flush()
    {
        if (_sending || string.IsNullOrEmpty(_www.BaseUrl)) return;
        _sinceFlush = 0;
        _pending ??= FromFile ? NextFromFile() : NextFromMemory();
        if (_pending is not { } batch) return;
        _sending = true;
        _www.SendPost(Routes.AnalyticsEvents, new AnalyticsEventsRequest
        {
            deviceID = _app.DeviceId, bundleID = _app.BundleId, appVersion = _app.AppVersion, events = batch.events, batchID = batch.id,
        }, text =>
        {
            _sending = false;
            if (!VxWWW.TryAccept(text, out _)) return;
            _pending = null;
            if (FromFile)
            {
                _store!.SetString(SentOffsetKey, batch.end.ToString(CultureInfo.InvariantCulture));
                _store.DeleteKey(PendingEndKey);
            }
        });
    }

    private (List<AnalyticsEvent>, string, long)? NextFromMemory()
    {
        if (_waiting.Count == 0) return null;
        var events = _waiting.Take(MaxBatch).ToList();
        _waiting.RemoveRange(0, events.Count);
        return (events, $"{_memoryEpoch}:{_memorySeq++}", 0);
    }

    /// <summary>The next batch of whole lines from the kept offset; a batch formed before (even in an earlier
    /// run) is formed again exactly, so its id always names the same records.</summary>
    private (List<AnalyticsEvent>, string, long)? NextFromFile()
    {
        var store = _store!;
        long offset = ReadLong(store.GetString(SentOffsetKey, ""));
        long pendingEnd = ReadLong(store.GetString(PendingEndKey, ""));
        var epoch = store.GetString(EpochKey, "");
        byte[] bytes;
        try
        {
            using var f = new FileStream(_file!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (epoch.Length == 0 || f.Length < offset || f.Length < pendingEnd)
            {
                // a new file (or one cut short): its offsets start again under a new epoch, so old ids never match
                epoch = Guid.NewGuid().ToString("N");
                store.SetString(EpochKey, epoch);
                offset = pendingEnd = 0;
                store.SetString(SentOffsetKey, "0");
                store.DeleteKey(PendingEndKey);
            }
            f.Seek(offset, SeekOrigin.Begin);
            long limit = pendingEnd > offset ? pendingEnd - offset : Math.Min(f.Length - offset, 1 << 20);
            bytes = new byte[limit];
            int read = 0, n;
            while (read < bytes.Length && (n = f.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"analytics: cannot read {_file} ({e.Message}); sending later");
            return null;
        }

        var events = new List<AnalyticsEvent>();
        int pos = 0;
        while (pos < bytes.Length && (pendingEnd > offset || events.Count < MaxBatch))
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', pos);
            if (nl < 0) break; // a line still being written waits for the next batch
            if (Parse(Encoding.UTF8.GetString(bytes, pos, nl - pos)) is { } e) events.Add(e);
            pos = nl + 1;
        }
        if (pos == 0) return null;
        long end = offset + pos;
        if (events.Count == 0)
        {
            // only unreadable lines: step over them
            store.SetString(SentOffsetKey, end.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        store.SetString(PendingEndKey, end.ToString(CultureInfo.InvariantCulture));
        return (events, $"{epoch}:{offset.ToString(CultureInfo.InvariantCulture)}", end);
    }

    private static long ReadLong(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>One line of the recorder's file as the server takes it; null when it does not read.</summary>
    private static AnalyticsEvent? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("kind", out var kind) || !r.TryGetProperty("name", out var name)
                || kind.ValueKind != JsonValueKind.String || name.ValueKind != JsonValueKind.String) return null;
            var time = r.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                       && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : DateTimeOffset.UnixEpoch;
            (string?, object?) first = default;
            if (r.TryGetProperty("values", out var values) && values.ValueKind == JsonValueKind.Object)
                foreach (var p in values.EnumerateObject())
                {
                    first = (p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText());
                    break;
                }
            return EventOf(kind.GetString()!, name.GetString()!, first, time);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max];
}
