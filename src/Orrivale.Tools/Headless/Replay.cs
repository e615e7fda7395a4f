using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Plays given moves on a level document with a seed and writes the outcome as JSON.</summary>
public static class Replay
{
    public static int Run(string[] argv)
    {
        var args = new Args(argv, new[] { "--level-file", "--seed", "--move", "--out" }, Array.Empty<string>());
        var path = args.Required("--level-file");
        int seed = args.Int("--seed");
        var outPath = args.Required("--out");
        var moves = args.All("--move").Select(ParseMove).ToList();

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

        File.WriteAllText(outPath, Write(session, accepted), new UTF8Encoding(false));
        return 0;
    }

    public static PlayerMove ParseMove(string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 3 && int.TryParse(parts[0], out var x) && int.TryParse(parts[1], out var y) &&
            GameSession.ParseDirection(parts[2]) is { } dir)
            return new PlayerMove(x, y, dir);
        throw new UsageException($"--move needs X,Y,DIR with DIR up, down, left or right, not '{text}'");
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
