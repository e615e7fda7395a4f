/*
 * Registers a command whose handler checks a level, has a bot play it and reports the outcome. Run
 * loads the content, reads the level and asks Difficulty whether it can be played before any game
 * starts; a level that fails either check ends in a UsageException. The result of
 * Difficulty.Estimate then goes to Json for stdout and to Summary for stderr, so a script can
 * parse stdout without filtering. Both formatters only read the DifficultyResult and share no
 * state.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Levels;

/// <summary>
/// difficulty: plays one level document many times with a bot and prints the verdict as one JSON object,
/// with a one-line summary on stderr.
/// </summary>
public static class DifficultyCommand
{
    /// <summary>difficulty --level-file PATH [--games N] [--seed S] [--bot greedy|lookahead] [--jobs J]</summary>
    public static Command Command()
    {
        var file = Cli.Text("--level-file", "the level document to play", required: true);
        var games = Cli.Int("--games", "games to play", 200, min: 1, max: 100_000);
        var seed = Cli.Int("--seed", "seed of the first game; later games count up", 1);
        var bot = PlayCommand.BotOption(BotKind.Lookahead);
        var jobs = Cli.Int("--jobs", "games played at once", Environment.ProcessorCount, min: 1, max: 1024);
        var c = new Command("difficulty", "Plays a level many times with a bot and prints its difficulty as JSON") { file, games, seed, bot, jobs };
        // The path's null warning can be silenced because the option is declared required.
        c.SetAction(r => Run(r.GetValue(file)!, r.GetValue(games), r.GetValue(seed), r.GetValue(bot), r.GetValue(jobs)));
        return c;
    }

    public static int Run(string path, int games, int seed, BotKind bot, int jobs)
    {
        var content = Content.Load(NullLog.Instance);
        var problems = new List<string>();
        // Only a null level stops the run, with the first collected problem as its reason or a
        // fixed text when none was collected. Problems reported beside a usable level are not
        // shown.
        var level = LevelReader.Read(Content.ReadLevel(path), Path.GetFileName(path), problems)
                    ?? throw new UsageException($"the level '{path}' cannot be played: {problems.FirstOrDefault() ?? "it is not a level document"}");
        if (Difficulty.Refusal(level, content.Catalog) is { } refusal)
            throw new UsageException($"the level '{path}' cannot be played: {refusal}");

        var result = Difficulty.Estimate(level, content.Catalog, games, seed, bot, jobs);
        Console.WriteLine(Json(result));
        Console.Error.WriteLine(Summary(Path.GetFileName(path), result));
        // The exit code reflects failed games, not difficulty: a level the bot never wins still
        // returns 0 when Failures is 0.
        return result.Failures > 0 ? 1 : 0;
    }

    public static string Json(DifficultyResult r)
    {
        using var stream = new MemoryStream();
        // The inner using must close before the stream is read, since disposing the writer flushes
        // its buffered bytes; otherwise the text could come out empty or cut short.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("bot", r.Bot);
            w.WriteNumber("games", r.Games);
            w.WriteNumber("winRate", Math.Round(r.WinRate, 4));
            w.WriteString("verdict", r.Verdict);
            w.WriteNumber("movesAllowed", r.MovesAllowed);
            w.WriteStartObject("movesUsed");
            Number(w, "median", r.MovesUsedMedian);
            Number(w, "p90", r.MovesUsedP90);
            w.WriteEndObject();
            w.WriteStartObject("stars");
            // Index i holds the share for key i + 1, so StarShares[0] is written under "1".
            // StarShares needs at least three entries, here and in Summary.
            for (int i = 0; i < 3; i++) w.WriteNumber((i + 1).ToString(CultureInfo.InvariantCulture), Math.Round(r.StarShares[i], 4));
            w.WriteEndObject();
            w.WriteStartArray("failedOn");
            foreach (var m in r.FailedOn)
            {
                w.WriteStartObject();
                w.WriteNumber("id", m.Id);
                w.WriteNumber("share", Math.Round(m.Share, 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("failures", r.Failures);
            // Left out when null, unlike the moves used, whose keys stay with a null value.
            if (r.FirstFailure != null) w.WriteString("firstFailure", r.FirstFailure);
            w.WriteNumber("seconds", Math.Round(r.Seconds, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Number(Utf8JsonWriter w, string name, double? v)
    {
        if (v is { } x) w.WriteNumber(name, x);
        else w.WriteNull(name);
    }

    /// <summary>
    /// Invariant formatting keeps the line the same on every machine; shares are rounded to whole
    /// percents, so 0.667 prints as 67.
    /// </summary>
    public static string Summary(string name, DifficultyResult r)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"difficulty: {name}: {r.Verdict}, won {r.WinRate:P0} of {r.Games} games ({r.Bot} bot)");
        // A null median drops the whole moves part, 90% figure included.
        if (r.MovesUsedMedian is { } median)
            s.Append(CultureInfo.InvariantCulture, $", moves used {median:0} of {r.MovesAllowed} (90% within {r.MovesUsedP90:0})");
        s.Append(CultureInfo.InvariantCulture, $", stars {r.StarShares[0]:P0}/{r.StarShares[1]:P0}/{r.StarShares[2]:P0}");
        // Takes the first entry without sorting, so "most missed" depends on FailedOn arriving
        // with the largest share first.
        if (r.FailedOn.Count > 0) s.Append(CultureInfo.InvariantCulture, $", most missed mission {r.FailedOn[0].Id} ({r.FailedOn[0].Share:P0} of losses)");
        if (r.Failures > 0) s.Append(CultureInfo.InvariantCulture, $", {r.Failures} game(s) FAILED ({r.FirstFailure})");
        s.Append(CultureInfo.InvariantCulture, $", {r.Seconds:0.00} s");
        return s.ToString();
    }
}
