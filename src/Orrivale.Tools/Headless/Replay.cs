using System.CommandLine;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Plays given moves on a level document with a seed and writes the outcome as JSON.</summary>
public static class Replay
{
    /// <summary>replay --level-file F --seed S [--move X,Y,DIR]... --out F</summary>
    public static Command Command()
    {
        var levelFile = Cli.Text("--level-file", "level document to play", required: true);
        var seed = Cli.Int("--seed", "random seed of the level", fallback: null);
        var move = Cli.Many<PlayerMove>("--move", "a swap X,Y,DIR (DIR up, down, left or right); repeat for more", TryParseMove, "X,Y,DIR with DIR up, down, left or right", helpName: "X,Y,DIR");
        var outPath = Cli.Text("--out", "where the outcome document (JSON) goes", required: true);
        var c = new Command("replay", "Play given moves on a level document with a seed and write the outcome as JSON") { levelFile, seed, move, outPath };
        c.SetAction(r => Run(r.GetValue(levelFile)!, r.GetValue(seed), r.GetValue(move)!, r.GetValue(outPath)!));
        return c;
    }

    public static int Run(string path, int seed, IReadOnlyList<PlayerMove> moves, string outPath)
    {
        var content = Content.Load(NullLog.Instance);
        var text = Content.ReadLevel(path);
        var session = GameSession.FromText(text, seed, content.Catalog, NullLog.Instance, Path.GetFileName(path));
        session.Start();
        if (!session.IsStarted)
            throw new UsageException($"the level '{path}' cannot be played: {session.Report.Problems.FirstOrDefault() ?? "it has no board"}");
        session.RunUntilSettled();

        var accepted = new List<bool>();
        foreach (var m in moves)
        {
            bool ok = session.Result == LevelResult.Playing && session.TryMove(m.X, m.Y, m.Direction);
            session.RunUntilSettled();
            accepted.Add(ok);
        }

        WriteOut(outPath, Write(session, accepted));
        return 0;
    }

    /// <summary>Writes beside the target and moves over it, so a failed write (a full disk) leaves no half
    /// document; any failure is a usage error naming the path.</summary>
    internal static void WriteOut(string path, string text)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full) ?? ".";
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (!Directory.Exists(folder)) throw new IOException($"the folder '{folder}' does not exist");
            temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot write --out '{path}': {e.Message}");
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static bool TryParseMove(string text, out PlayerMove move)
    {
        var parts = text.Split(',');
        if (parts.Length == 3 && int.TryParse(parts[0], out var x) && int.TryParse(parts[1], out var y) &&
            GameSession.ParseDirection(parts[2]) is { } dir)
        {
            move = new PlayerMove(x, y, dir);
            return true;
        }
        move = default;
        return false;
    }

    public static string Write(GameSession session, IReadOnlyList<bool> accepted)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WritePropertyName("level");
            w.WriteRawValue(session.Board().ToJson(false));
            w.WriteNumber("score", session.Score);
            w.WriteNumber("moved", session.Moved);
            w.WriteNumber("currentMap", session.CurrentMap);
            w.WriteStartArray("missions");
            foreach (var map in session.Missions)
            {
                w.WriteStartArray();
                foreach (var m in map)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", m.id);
                    w.WriteNumber("target", m.target);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteString("result", GameSession.ResultName(session.Result));
            w.WriteStartArray("moves");
            foreach (var a in accepted)
            {
                w.WriteStartObject();
                w.WriteBoolean("accepted", a);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
