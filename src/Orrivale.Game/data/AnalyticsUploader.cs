using System.Globalization;
using Orrivale.Engine;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>
/// Sends the game's analytics records to the server in batches: when 20 are waiting, and every half minute.
/// A batch the server did not take is sent again with the next one; at most 500 wait, the oldest go first.
/// </summary>
public sealed class AnalyticsUploader
{
    public const int BatchSize = 20;
    public const int MaxWaiting = 500;
    public const double FlushSeconds = 30;

    private readonly VxWWW _www;
    private readonly AppIdentity _app;
    private readonly List<AnalyticsEvent> _waiting = new();
    private bool _sending;

    public AnalyticsUploader(VxWWW www, AppIdentity app, AnalyticsRecorder recorder, Scheduler scheduler)
    {
        _www = www;
        _app = app;
        recorder.Recorded += Add;
        scheduler.StartCoroutine(this, "Flush", Every(scheduler));
    }

    public int Waiting => _waiting.Count;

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
        var first = record.Values.FirstOrDefault();
        _waiting.Add(new AnalyticsEvent
        {
            name = Cut(record.Kind == "event" ? record.Name : record.Kind + ":" + record.Name, 64),
            param = Cut(first.Key ?? "", 64),
            value = Cut(first.Value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : first.Value?.ToString() ?? "", 256),
            time = time.ToUnixTimeSeconds(),
        });
        if (_waiting.Count > MaxWaiting) _waiting.RemoveRange(0, _waiting.Count - MaxWaiting);
        if (_waiting.Count >= BatchSize) Flush();
    }

    public void Flush()
    {
        if (_sending || _waiting.Count == 0 || string.IsNullOrEmpty(_www.BaseUrl)) return;
        var batch = _waiting.Take(200).ToList();
        _sending = true;
        _www.SendPost(Routes.AnalyticsEvents, new AnalyticsEventsRequest
        {
            deviceID = _app.DeviceId, bundleID = _app.BundleId, appVersion = _app.AppVersion, events = batch,
        }, text =>
        {
            _sending = false;
            if (!VxWWW.TryAccept(text, out _)) return;
            foreach (var e in batch) _waiting.Remove(e);
        });
    }

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max];
}
