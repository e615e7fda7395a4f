using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Orrivale.Engine.Services;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    // Per-logger memory of what was already said, so any ILog gets "once" without implementing it.
    private static readonly ConditionalWeakTable<ILog, ConcurrentDictionary<string, byte>> Said = new();

    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);

    /// <summary>Writes the message the first time this key is seen on this logger; later calls are dropped.
    /// The key defaults to the message itself. Returns whether it was written.</summary>
    public static bool Once(this ILog log, LogLevel level, string message, string? key = null)
    {
        var seen = Said.GetValue(log, _ => new ConcurrentDictionary<string, byte>(StringComparer.Ordinal));
        if (!seen.TryAdd(key ?? message, 0))
            return false;
        log.Write(level, message);
        return true;
    }
}

/// <summary>Writes to a log file and/or stderr. Safe to call from any thread.</summary>
public sealed class Log : ILog, IDisposable
{
    public const string FileName = "orrivale.log";

    // Past this size the previous run's log is kept as .old and a fresh one started.
    private const long RollOverBytes = 2 * 1024 * 1024;

    private static ILog _default = new Log(null);

    private readonly object _gate = new();
    private readonly bool _toStderr;
    private StreamWriter? _file;

    /// <summary>The logger used where none is passed in. Replace it at start-up (file in the data folder)
    /// or in a test (a <see cref="MemoryLog"/>).</summary>
    public static ILog Default
    {
        get => Volatile.Read(ref _default);
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Swaps the default logger until the returned handle is disposed.</summary>
    public static IDisposable Use(ILog log)
    {
        var previous = Default;
        Default = log;
        return new Restore(previous);
    }

    public Log(string? filePath, bool toStderr = true, LogLevel minLevel = LogLevel.Info)
    {
        _toStderr = toStderr;
        MinLevel = minLevel;
        FilePath = filePath;
        if (filePath != null)
            _file = OpenFile(filePath);
    }

    /// <summary>A logger writing to <see cref="FileName"/> in the given folder and to stderr.</summary>
    public static Log InFolder(string folder, LogLevel minLevel = LogLevel.Info) =>
        new(Path.Combine(folder, FileName), toStderr: true, minLevel);

    public LogLevel MinLevel { get; set; }

    public string? FilePath { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinLevel)
            return;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{Label(level)}] {message}");
        lock (_gate)
        {
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down; carry on with stderr only.
                    _file = null;
                    if (_toStderr)
                        Console.Error.WriteLine($"[Error] log file stopped: {e.Message}");
                }
            }
            if (_toStderr)
                Console.Error.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private StreamWriter? OpenFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollOverBytes)
                File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_toStderr)
                Console.Error.WriteLine($"[Warning] cannot open log file {path}: {e.Message}; logging to stderr only");
            return null;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "Debug",
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };

    private sealed class Restore(ILog previous) : IDisposable
    {
        private ILog? _previous = previous;

        public void Dispose()
        {
            if (_previous != null)
                Default = _previous;
            _previous = null;
        }
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Keeps every message in memory: for tests and tools that inspect what was said.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogEntry> _entries = new();

    public void Write(LogLevel level, string message)
    {
        lock (_entries)
            _entries.Add(new LogEntry(level, message));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }
}
