/*
 * Turns a command line of swaps and boosters into a scripted game on one level and a JSON record
 * of how it ended. The two parsers turn option text into values, InOrder merges them into a single
 * list of steps, and Run plays that list on one session. The session settles before the first step
 * and after each one, so a step meets a board at rest. Write then builds the document in memory,
 * and WriteOut puts it on disk as the last action. Unusable paths, an unplayable level or a failed
 * write surface as a UsageException.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Plays given moves on a level document with a seed and writes the outcome as JSON.</summary>
public static class Replay
{
    /// <summary>replay --level-file F --seed S [--move X,Y,DIR | --booster KIND,X,Y]... [--data-dir D] --out F</summary>
    public static Command Command()
    {
        var levelFile = Cli.Text("--level-file", "level document to play", required: true);
        var seed = Cli.Int("--seed", "random seed of the level", fallback: null);
        var move = Cli.Many<PlayerMove>("--move", "a swap X,Y,DIR (DIR up, down, left or right); repeat for more", TryParseMove, "X,Y,DIR with DIR up, down, left or right", helpName: "X,Y,DIR");
        var booster = Cli.Many<BoosterUse>("--booster", "a booster KIND,X,Y (KIND hammer, line, bomb or rainbow) applied to the piece at X,Y; played in order with the moves",
            TryParseBooster, "KIND,X,Y with KIND hammer, line, bomb or rainbow", helpName: "KIND,X,Y");
        var dataDir = Cli.Text("--data-dir", "take the booster stocks and coins from the player state in this folder (read only; default: a fresh install's)");
        var outPath = Cli.Text("--out", "where the outcome document (JSON) goes", required: true);
        var c = new Command("replay", "Play given moves on a level document with a seed and write the outcome as JSON") { levelFile, seed, move, booster, dataDir, outPath };
        // The parse result goes along with the two value lists because each option collects its
        // own values, which loses how moves and boosters were interleaved.
        c.SetAction(r => Run(r.GetValue(levelFile)!, r.GetValue(seed), InOrder(r, r.GetValue(move)!, r.GetValue(booster)!),
            r.GetValue(outPath)!, r.GetValue(dataDir)));
        return c;
    }

    /// <summary>One step of a replay: a swap or a booster.</summary>
    public readonly record struct ReplayStep(PlayerMove? Move, BoosterUse? Booster);

    /// <summary>A booster applied to the piece at (X, Y).</summary>
    public readonly record struct BoosterUse(ItemType Type, int X, int Y)
    {
        /// <summary>
        /// Gives back the same KIND,X,Y form that the --booster option takes.
        /// </summary>
        public override string ToString() => $"{ItemNames.Name(Type)},{X},{Y}";
    }

    /// <summary>The moves and boosters in the order the command line gives them.</summary>
    private static List<ReplayStep> InOrder(ParseResult r, List<PlayerMove> moves, List<BoosterUse> boosters)
    {
        var steps = new List<ReplayStep>(moves.Count + boosters.Count);
        // Next unused value of each list. For --move A --booster B --move C the lists are [A, C]
        // and [B], and the option tokens pick A, B, C. Values left without an option token of
        // their own follow at the end, moves before boosters, so none is dropped.
        int m = 0, b = 0;
        foreach (var t in r.Tokens)
        {
            // Argument tokens are passed over: a value is matched by counting its option's
            // occurrences, not by its text.
            if (t.Type != TokenType.Option) continue;
            if (t.Value == "--move" && m < moves.Count) steps.Add(new ReplayStep(moves[m++], null));
            else if (t.Value == "--booster" && b < boosters.Count) steps.Add(new ReplayStep(null, boosters[b++]));
        }
        while (m < moves.Count) steps.Add(new ReplayStep(moves[m++], null));
        while (b < boosters.Count) steps.Add(new ReplayStep(null, boosters[b++]));
        return steps;
    }

    /// <summary>
    /// Returns 0 even when steps were refused or the level was lost; the caller reads that from the
    /// document. Problems with the input throw instead, before the output path is touched.
    /// </summary>
    public static int Run(string path, int seed, IReadOnlyList<ReplayStep> steps, string outPath, string? dataDir)
    {
        var content = Content.Load(NullLog.Instance);
        var text = Content.ReadLevel(path);
        var session = GameSession.FromText(text, seed, content.Catalog, NullLog.Instance, Path.GetFileName(path));
        // Taken before the session starts, so the stocks are in place when the first booster is
        // tried.
        if (dataDir != null) TakeStock(dataDir, session.Context.GameData);
        session.Start();
        if (!session.IsStarted)
            throw new UsageException($"the level '{path}' cannot be played: {session.Report.Problems.LastOrDefault() ?? "it has no board"}");
        session.RunUntilSettled();

        var played = new List<(ReplayStep step, bool accepted)>();
        foreach (var step in steps)
        {
            // Once the level is decided, the remaining steps are not tried but still recorded as
            // not accepted, so the output has one entry per step. A step without a move must carry
            // a booster, or the Value access throws.
            bool ok = session.Result == LevelResult.Playing && (step.Move is { } m
                ? session.TryMove(m.X, m.Y, m.Direction)
                : session.TryItem(step.Booster!.Value.Type, step.Booster.Value.X, step.Booster.Value.Y));
            // The next step's check of the result relies on this having played the turn out.
            session.RunUntilSettled();
            played.Add((step, ok));
        }

        WriteOut(outPath, Write(session, played));
        return 0;
    }

    /// <summary>Copies the coins and booster stocks of the player state in the folder into the replay's own
    /// (in memory): a replay never changes a player's saved state.</summary>
    private static void TakeStock(string dataDir, GameData into)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--data-dir '{dataDir}' cannot be used: {e.Message}");
        }
        if (!Directory.Exists(folder)) throw new UsageException($"--data-dir '{dataDir}' is not a folder");
        var file = Path.Combine(folder, SqliteKeyValueStore.DefaultFileName);
        // No settings file yet is a fresh install: nothing to take.
        if (!File.Exists(file)) return;
        try
        {
            using var store = new SqliteKeyValueStore(file, NullLog.Instance);
            var saved = new GameData(store);
            into.Coin = saved.Coin;
            into.ItemHammer = saved.ItemHammer;
            into.ItemCross = saved.ItemCross;
            into.ItemRainbow = saved.ItemRainbow;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new UsageException($"cannot read the player state in --data-dir '{dataDir}': {e.Message}");
        }
    }

    /// <summary>Writes the document; any failure is a usage error naming the path. A file this call created is
    /// removed again when the write fails (a full disk), so no half document is left. The target is written in
    /// place, never replaced: it may be a device such as /dev/stdout.</summary>
    internal static void WriteOut(string path, string text)
    {
        // True only while a file that was not there before may be half written; it decides whether
        // the handler deletes.
        bool created = false;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full) ?? ".";
            // Thrown as an IOException so that the handler below rewords it with the path, like a
            // failure of the system itself.
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (!Directory.Exists(folder)) throw new IOException($"the folder '{folder}' does not exist");
            created = !File.Exists(full);
            // Create empties an existing file and writes into it. The encoding is UTF-8 without a
            // byte order mark, so the document starts with its opening brace.
            using (var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                writer.Write(text);
            // Cleared only after both usings have closed, because buffered text may reach the disk
            // as late as that, and a full disk can still fail there.
            created = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A failed delete is swallowed so that the error reported is the one that stopped the
            // write.
            if (created) try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw new UsageException($"cannot write --out '{path}': {e.Message}");
        }
    }

    /// <summary>
    /// Checks the form only: "3,4,up" gives X 3, Y 4 and that direction, while a cell off the board
    /// parses too and is left to the session to judge.
    /// </summary>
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

    public static bool TryParseBooster(string text, out BoosterUse use)
    {
        bool ok = ItemNames.TryParseUse(text, out var kind, out var x, out var y);
        use = ok ? new BoosterUse(kind, x, y) : default;
        return ok;
    }

    public static string Write(GameSession session, IReadOnlyList<(ReplayStep step, bool accepted)> played)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WritePropertyName("level");
            // The board is already JSON text, so it goes in raw as a nested value; written as a
            // string it would be quoted and escaped.
            w.WriteRawValue(session.Board().ToJson(false));
            w.WriteNumber("score", session.Score);
            w.WriteNumber("moved", session.Moved);
            w.WriteNumber("currentMap", session.CurrentMap);
            w.WriteStartArray("missions");
            // One inner array per map, in the session's order, so a position in the outer array
            // identifies the map.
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
            foreach (var (step, accepted) in played)
            {
                w.WriteStartObject();
                // each entry names what was asked, so a refused one can be found in a long list
                if (step.Move is { } mv)
                {
                    w.WriteNumber("x", mv.X);
                    w.WriteNumber("y", mv.Y);
                    // Invariant lower case keeps the name the same under every system culture.
                    w.WriteString("dir", mv.Direction.ToString().ToLowerInvariant());
                }
                if (step.Booster is { } b)
                {
                    w.WriteString("booster", ItemNames.Name(b.Type));
                    w.WriteNumber("x", b.X);
                    w.WriteNumber("y", b.Y);
                }
                w.WriteBoolean("accepted", accepted);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, since disposing flushes what it still buffers;
        // earlier the text could be cut short.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
