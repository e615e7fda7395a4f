using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Tmds.DBus.Protocol;

namespace Orrivale.Desktop.Host;

/// <summary>
/// The reminders on a Linux desktop. The schedule is kept in the data folder (reminders.json). Where the
/// user has a systemd user manager, each reminder becomes a transient timer that asks the notification
/// service to show it, so it fires with the game closed; otherwise a reminder that falls due while the game
/// runs is shown through the desktop notification service over D-Bus; with neither the schedule is only kept.
/// Commands are started with argument lists, never through a shell.
/// </summary>
public sealed class DesktopNotificationCenter : INotificationCenter, IDisposable
{
    public const string FileName = "reminders.json";
    public const string UnitPrefix = "orrivale-reminder-";
    public const string AppName = "Orrivale";
    private const string Service = "org.freedesktop.Notifications";
    private const string ServicePath = "/org/freedesktop/Notifications";
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(30);

    private readonly string? _file;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly SystemdTimers? _timers;
    private readonly string? _bus;
    private readonly object _lock = new();
    private readonly List<Entry> _entries = new();
    private readonly List<uint> _shown = new();
    private Timer? _poll;
    private Task _work = Task.CompletedTask;
    private int _made;

    /// <param name="dataFolder">Where the schedule is kept; null keeps it in memory.</param>
    /// <param name="timers">The user's systemd timers; null: look for them.</param>
    /// <param name="busAddress">The session bus; null: the desktop's.</param>
    public DesktopNotificationCenter(string? dataFolder, ILog log, TimeProvider? clock = null, SystemdTimers? timers = null, bool lookForTimers = true,
        string? busAddress = null)
    {
        _bus = busAddress;
        _file = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _timers = timers ?? (lookForTimers ? SystemdTimers.Find() : null);
        Load();
    }

    public bool UsesTimers => _timers != null;
    private string? Bus => _bus ?? DBusAddress.Session;
    public bool HasPostPermission => true;
    public IReadOnlyList<Entry> Scheduled { get { lock (_lock) return _entries.ToArray(); } }

    /// <summary>A desktop hands out no push tokens.</summary>
    public event Action<string>? TokenReceived { add { } remove { } }

    public void Initialize()
    {
        // without timers, the game itself shows what falls due while it runs
        if (_timers == null && !string.IsNullOrEmpty(Bus)) _poll ??= new Timer(_ => ShowDue(), null, Poll, Poll);
        _log.Info(_timers != null ? "reminders: systemd user timers" : _poll != null ? "reminders: shown while the game runs" : "reminders: kept only (no notification service)");
    }

    public void RequestPostPermission() { }
    public void RegisterChannel(NotificationChannel channel) { }

    public void Schedule(LocalNotification n)
    {
        var entry = new Entry(n.FireTime, n.Title, n.Text, $"{UnitPrefix}{n.FireTime:yyyyMMddHHmm}-{Interlocked.Increment(ref _made)}");
        lock (_lock)
        {
            _entries.Add(entry);
            Save();
        }
        if (_timers is { } t) Queue(() => t.Start(entry.Unit, entry.Fire, entry.Title, entry.Text, _log));
    }

    public void CancelAll()
    {
        uint[] shown;
        lock (_lock)
        {
            _entries.Clear();
            shown = _shown.ToArray();
            _shown.Clear();
            Save();
        }
        if (_timers is { } t) Queue(() => t.StopAll(_log));
        if (shown.Length > 0) Queue(() => CloseAsync(shown).GetAwaiter().GetResult());
    }

    /// <summary>Shows the reminders whose time has come and drops them from the schedule.</summary>
    public void ShowDue()
    {
        List<Entry> due;
        var now = _clock.GetLocalNow().DateTime;
        lock (_lock)
        {
            due = _entries.Where(e => e.Fire <= now).ToList();
            if (due.Count == 0) return;
            _entries.RemoveAll(due.Contains);
            Save();
        }
        foreach (var e in due) Queue(() => ShowAsync(e).GetAwaiter().GetResult());
    }

    /// <summary>Runs platform calls one after another off the main thread, in the order they were asked.</summary>
    private void Queue(Action work)
    {
        lock (_lock) _work = _work.ContinueWith(_ =>
        {
            try { work(); }
            catch (Exception e) when (e is not OutOfMemoryException) { _log.Info($"reminders: {e.GetType().Name}: {e.Message}"); }
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for the queued platform calls (tests, shutdown).</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task w;
        lock (_lock) w = _work;
        return w.Wait(timeout);
    }

    private async Task ShowAsync(Entry e)
    {
        var address = Bus;
        if (string.IsNullOrEmpty(address)) return;
        using var connection = new DBusConnection(address);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
        uint id = await connection.CallMethodAsync(Notify(connection, e), (Message m, object? _) => m.GetBodyReader().ReadUInt32()).WaitAsync(timeout.Token).ConfigureAwait(false);
        lock (_lock)
        {
            _shown.Add(id);
            Save();
        }
    }

    private async Task CloseAsync(uint[] ids)
    {
        var address = Bus;
        if (string.IsNullOrEmpty(address)) return;
        using var connection = new DBusConnection(address);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
        foreach (var id in ids)
            await connection.CallMethodAsync(Close(connection, id)).WaitAsync(timeout.Token).ConfigureAwait(false);
    }

    private static MessageBuffer Close(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ServicePath, @interface: Service, signature: "u", member: "CloseNotification");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private static MessageBuffer Notify(DBusConnection connection, Entry e)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ServicePath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(e.Title);
        writer.WriteString(e.Text);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // ---- the schedule file ----

    public sealed record Entry(DateTime Fire, string Title, string Text, string Unit);

    private sealed record FileForm(List<Entry> reminders, List<uint> shown);

    private void Load()
    {
        if (_file == null || !File.Exists(_file)) return;
        try
        {
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllText(_file));
            if (form == null) return;
            _entries.AddRange(form.reminders ?? new List<Entry>());
            _shown.AddRange(form.shown ?? new List<uint>());
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // a broken schedule is replaced at the next start anyway
            _log.Warning($"reminders: {_file} cannot be read ({e.Message}); starting afresh");
        }
    }

    private void Save()
    {
        if (_file == null) return;
        try
        {
            var temp = _file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new FileForm(_entries, _shown), new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"reminders: the schedule cannot be written to {_file} ({e.Message})");
        }
    }

    public void Dispose()
    {
        _poll?.Dispose();
        _poll = null;
        Flush(TimeSpan.FromSeconds(3));
    }
}

/// <summary>
/// Reminders as the user's systemd timers: <c>systemd-run --user --on-calendar</c> with a transient unit per
/// reminder, whose service asks the notification service (through busctl, which comes with systemd) to show
/// it. Every program is started by its full path with an argument list.
/// </summary>
public sealed class SystemdTimers
{
    public SystemdTimers(string systemdRun, string systemctl, string busctl)
    {
        SystemdRun = systemdRun;
        Systemctl = systemctl;
        Busctl = busctl;
    }

    public string SystemdRun { get; }
    public string Systemctl { get; }
    public string Busctl { get; }

    /// <summary>The timers when a user manager runs and its programs are installed; else null.</summary>
    public static SystemdTimers? Find()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !File.Exists(Path.Combine(runtime, "systemd", "private")) && !Directory.Exists(Path.Combine(runtime, "systemd")))
            return null;
        var run = OnPath("systemd-run");
        var ctl = OnPath("systemctl");
        var bus = OnPath("busctl");
        return run != null && ctl != null && bus != null ? new SystemdTimers(run, ctl, bus) : null;
    }

    private static string? OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (Path.IsPathRooted(path) && File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The arguments that make one reminder's timer.</summary>
    public IReadOnlyList<string> StartArguments(string unit, DateTime fireLocal, string title, string text) => new[]
    {
        "--user", "--quiet", "--collect", "--unit=" + unit,
        "--on-calendar=" + fireLocal.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        "--timer-property=AccuracySec=1min",
        "--",
        Busctl, "--user", "call", "org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications",
        "Notify", "susssasa{sv}i", DesktopNotificationCenter.AppName, "0", "", Literal(title), Literal(text), "0", "0", "-1",
    };

    /// <summary>The arguments that stop every reminder timer of the game.</summary>
    public static IReadOnlyList<string> StopArguments() => new[] { "--user", "stop", DesktopNotificationCenter.UnitPrefix + "*.timer" };

    /// <summary>A text as one argument the unit's command line keeps as it is: systemd replaces "$NAME" in
    /// a command's arguments, so "$" is doubled; control characters go.</summary>
    public static string Literal(string text) =>
        new string(text.Where(c => !char.IsControl(c)).ToArray()).Replace("$", "$$", StringComparison.Ordinal);

    public void Start(string unit, DateTime fireLocal, string title, string text, ILog log) =>
        Run(SystemdRun, StartArguments(unit, fireLocal, title, text), log);

    public void StopAll(ILog log) => Run(Systemctl, StopArguments(), log);

    private static void Run(string program, IReadOnlyList<string> args, ILog log)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return;
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000)) { p.Kill(); log.Info($"reminders: {Path.GetFileName(program)} did not answer"); return; }
        if (p.ExitCode != 0 && !(args.Contains("stop") && p.ExitCode == 5))
            log.Info($"reminders: {Path.GetFileName(program)} exited {p.ExitCode}: {err.Trim()}");
    }
}

/// <summary>Opens web addresses in the desktop's browser through xdg-open, with the address as its one
/// argument. Only absolute http(s) addresses get this far.</summary>
public sealed class DesktopBrowser(ILog log) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!GameLinks.IsWebAddress(url)) return false;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            log.Info($"opened in the browser: {url}");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Info($"no browser to open {url} ({e.Message})");
            return false;
        }
    }
}
