/*
 * Plays single levels through the session command and checks the one JSON line it prints. The main
 * test runs the same level twice on one data folder, so the second run shows what the first one
 * stored. The other test feeds in bad arguments and expects exit code 2 with nothing on stdout.
 * Both use a temporary folder and release the database connections before deleting it.
 */
using System.Text.Json;
using Orrivale.Tools;

namespace Orrivale.Tools.Tests;

/// <summary>The session command: one level through the level screen, stored in a data folder.</summary>
public class SessionCommandTests
{
    /// <summary>
    /// Runs the command, expects success and exactly one line, and returns that line as JSON. Clone
    /// detaches the element from its document, so it doesn't depend on the document's lifetime.
    /// </summary>
    private static JsonElement Session(string dir, int level, int seed, params string[] more)
    {
        var (code, stdout, err) = Run(new[] { "session", "--data-dir", dir, "--level", $"{level}", "--seed", $"{seed}" }.Concat(more).ToArray());
        Assert.True(code == 0, err);
        var lines = stdout.Trim().Split('\n');
        Assert.Single(lines);
        return JsonDocument.Parse(lines[0]).RootElement.Clone();
    }

    [Fact]
    public void A_first_clear_pays_its_stars_and_a_replay_pays_nothing_new()
    {
        var dir = Directory.CreateTempSubdirectory("orrivale-session-").FullName;
        try
        {
            var first = Session(dir, 1, 1);
            // The names are compared in order as well, so moving a field in the output fails the
            // test.
            Assert.Equal(new[] { "level", "result", "score", "stars", "newStars", "coinsBefore", "coinsAfter", "levelReached" },
                first.EnumerateObject().Select(p => p.Name));
            Assert.Equal("clear", first.GetProperty("result").GetString());
            int stars = first.GetProperty("stars").GetInt32();
            // Nothing was earned on this level before, so all its stars are new.
            Assert.Equal(stars, first.GetProperty("newStars").GetInt32());
            Assert.Equal(1000, first.GetProperty("coinsBefore").GetInt32());
            // The star count is the index into the reward table: 3 stars pay 10 coins, so 1000
            // becomes 1010, and 1 star pays 2.
            Assert.Equal(1000 + new[] { 0, 2, 5, 10 }[stars], first.GetProperty("coinsAfter").GetInt32());
            Assert.Equal(2, first.GetProperty("levelReached").GetInt32());

            // stored as the window stores it: the next run starts from it
            var again = Session(dir, 1, 1);
            // The balance carries over from the first run, which shows it was written to the
            // folder.
            Assert.Equal(first.GetProperty("coinsAfter").GetInt32(), again.GetProperty("coinsBefore").GetInt32());
            Assert.Equal(0, again.GetProperty("newStars").GetInt32());
            // The same level and seed bring no new star, so the balance stays where it was.
            Assert.Equal(again.GetProperty("coinsBefore").GetInt32(), again.GetProperty("coinsAfter").GetInt32());
            Assert.Equal(2, again.GetProperty("levelReached").GetInt32());
        }
        finally
        {
            // Pooled connections keep the database file open after the command ends. On Windows
            // the folder could not be deleted while they do.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each row breaks one thing: a missing folder, a level below or above the range, a seed that
    /// is no number, or an unknown word for an option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "session", "--level", "1", "--seed", "1" }, "'--data-dir' is required")]
    [InlineData(new[] { "session", "--data-dir", "d", "--level", "0", "--seed", "1" }, "--level must be at least 1")]
    [InlineData(new[] { "session", "--data-dir", "d", "--level", "1", "--seed", "x" }, "--seed needs an integer")]
    [InlineData(new[] { "session", "--data-dir", "d", "--level", "1", "--seed", "1", "--bot", "clever" }, "--bot needs greedy or random")]
    [InlineData(new[] { "session", "--data-dir", "d", "--level", "1", "--seed", "1", "--on-fail", "cry" }, "--on-fail needs continue or giveup")]
    [InlineData(new[] { "session", "--data-dir", "d", "--level", "1001", "--seed", "1" }, "at most 1000")]
    public void Bad_arguments_exit_2(string[] args, string message)
    {
        var dir = Directory.CreateTempSubdirectory("orrivale-session-").FullName;
        try
        {
            // Attribute arguments must be constants, so "d" marks the place where the temporary
            // folder's path goes.
            var a = args.Select(x => x == "d" ? dir : x).ToArray();
            var (code, stdout, err) = Run(a);
            Assert.Equal(2, code);
            Assert.Contains(message, err);
            // A caller that parses stdout gets nothing at all from a refused call.
            Assert.Equal("", stdout);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
