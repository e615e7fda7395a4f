/*
 * Runs one bot-played level against a player's data folder. Command declares the options and hands
 * their parsed values to Run, which prepares the folder, opens the log and store in it, loads the
 * player state, and only then opens the level screen and lets the bot play. Write turns the
 * outcome into the JSON that Run prints once play has returned. A folder, store or level that
 * cannot be used ends the run with a UsageException before any move is played.
 */
using System.CommandLine;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>One level played by the bot through the level screen and its popups, on a player's data folder:
/// the result is stored there as the window stores it, and the outcome printed as one JSON object.</summary>
public static class SessionCommand
{
    public enum OnFail { GiveUp, Continue }

    /// <summary>session --data-dir DIR --level N --seed S [--bot greedy|random] [--on-fail continue|giveup]</summary>
    public static Command Command()
    {
        var dataDir = Cli.Text("--data-dir", "the player's data folder: its stored state is read and the result written back", required: true);
        var level = Cli.Int("--level", "level to play", fallback: null, min: 1, max: Define.LEVEL_MAX);
        var seed = Cli.Int("--seed", "random seed of the level", fallback: null);
        var bot = Cli.Parsed("--bot", "greedy or random", PlayCommand.TryParseBot, "greedy or random", BotKind.Greedy, helpName: "greedy|random");
        var onFail = Cli.Parsed<OnFail>("--on-fail", "when the moves run out: buy five more while the coins last, or give up", TryParseOnFail,
            "continue or giveup", OnFail.GiveUp, helpName: "continue|giveup");
        var c = new Command("session", "Play one level with the bot through the level screen and store the result in a data folder")
            { dataDir, level, seed, bot, onFail };
        c.SetAction(r => Run(r.GetValue(dataDir)!, r.GetValue(level), r.GetValue(seed), r.GetValue(bot), r.GetValue(onFail)));
        return c;
    }

    /// <summary>
    /// Ignores case and surrounding spaces, so " Continue " gives Continue and true. Other text,
    /// such as "give-up", returns false with value set to GiveUp, so callers must check the return
    /// value rather than the out value.
    /// </summary>
    public static bool TryParseOnFail(string text, out OnFail value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "continue": value = OnFail.Continue; return true;
            case "giveup": value = OnFail.GiveUp; return true;
            default: value = OnFail.GiveUp; return false;
        }
    }

    /// <summary>
    /// Returns 0 whether the level was cleared or failed; scripts must read "result" in the JSON to
    /// tell them apart.
    /// </summary>
    public static int Run(string dataDir, int level, int seed, BotKind kind, OnFail onFail)
    {
        var content = Content.Load(NullLog.Instance);
        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
            // Creates a missing folder, parents included, and leaves an existing one as it is; the
            // log and the store below both open inside it.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--data-dir '{dataDir}' cannot be used: {e.Message}");
        }
        using var log = Log.InFolder(folder);
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.InFolder(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new UsageException($"cannot open the player state in --data-dir '{dataDir}': {e.Message}");
        }
        // The store is disposed at the end of this block, before the log it was given, which lives
        // until the method returns.
        using (store)
        {
            var device = new DeviceInfo(folder, log: log);
            var data = new GameData(store, device.Country, log);
            // The player state is initialised before the level screen is opened on it.
            data.InitUserData();
            var text = new FileTextResources(content.Root, log);
            var screen = LevelScreenSession.Open(data, text, content.Catalog, level, seed, log, out var problem)
                ?? throw new UsageException(problem ?? $"level {level} cannot be played");
            screen.Scene.Services.DeviceId = device.DeviceId;
            // The bot takes the same seed as the level, so one --seed value sets both.
            var bot = new Bot(kind, seed);
            var outcome = screen.Play(pm => bot.Candidates(pm), onFail == OnFail.Continue);
            Console.WriteLine(Write(outcome));
        }
        return 0;
    }

    /// <summary>
    /// Any result other than Clear is written as "failed".
    /// </summary>
    public static string Write(LevelPlaythrough o)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read;
        // otherwise the JSON could come out empty or cut short.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("level", o.Level);
            w.WriteString("result", o.Result == LevelResult.Clear ? "clear" : "failed");
            w.WriteNumber("score", o.Score);
            w.WriteNumber("stars", o.Stars);
            w.WriteNumber("newStars", o.NewStars);
            w.WriteNumber("coinsBefore", o.CoinsBefore);
            w.WriteNumber("coinsAfter", o.CoinsAfter);
            w.WriteNumber("levelReached", o.LevelReached);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
