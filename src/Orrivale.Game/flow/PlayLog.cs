using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>One played level as the game server's play log takes it.</summary>
public sealed record PlayLogEntry(string BundleId, string AppVersion, string DeviceId, int Stage, int Score, int Moved,
    int MoveRemain, bool IsClear)
{
    public const string Path = "/analytics/play_log";

    /// <summary>The device id as the log keeps it: lower case, without dashes.</summary>
    public static string NormaliseDeviceId(string id) => id.ToLowerInvariant().Replace("-", "");

    /// <summary>The request body, members in the server's order.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("bundleID", BundleId);
            w.WriteString("appVersion", AppVersion);
            w.WriteString("deviceID", DeviceId);
            w.WriteNumber("stage", Stage);
            w.WriteNumber("score", Score);
            w.WriteNumber("moved", Moved);
            w.WriteNumber("moveRemain", MoveRemain);
            w.WriteBoolean("isClear", IsClear);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>Takes the play log to the game server; the reply does not matter.</summary>
public interface IPlayLogSender
{
    void Send(PlayLogEntry entry);
}

/// <summary>Until the game talks to a server: the entry goes to the log.</summary>
public sealed class LoggedPlayLog : IPlayLogSender
{
    private readonly ILog _log;
    public LoggedPlayLog(ILog log) => _log = log;

    public List<PlayLogEntry> Sent { get; } = new();

    public void Send(PlayLogEntry entry)
    {
        Sent.Add(entry);
        _log.Info($"play log {PlayLogEntry.Path}: {entry.ToJson()}");
    }
}
