/*
 * Exercises the state command on a real data folder, then the kill check that guards the store
 * behind it. State runs the command on this test's own folder, so values set by one call are there
 * for the next. Several tests also open the store directly, either to see what the game would read
 * or to plant a state for the check to find. Each such store is disposed before a later check
 * opens the folder.
 */
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools;
using Orrivale.Tools.Headless;
using Orrivale.Tests.Shared;

namespace Orrivale.Tools.Tests;

/// <summary>The state command on real data folders, and the kill check of the store.</summary>
public sealed class StateCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orrivale-state").FullName;

    public void Dispose()
    {
        // Leftover files must not fail a test that has already passed, so an IOException is
        // ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string stdout, string stderr) State(params string[] args) =>
        Run(new[] { "state", "--data-dir", _dir }.Concat(args).ToArray());

    [Fact]
    public void DumpOfAFreshFolderShowsAFreshInstallAndMakesNoFile()
    {
        var (code, stdout, err) = State("dump");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("LEVEL").GetInt32());
        Assert.Equal(1000, root.GetProperty("COIN").GetInt32());
        foreach (var item in new[] { "ITEM_HAMMER", "ITEM_CROSS", "ITEM_RAINBOW" }) Assert.Equal(3, root.GetProperty(item).GetInt32());
        Assert.Equal(1, root.GetProperty("IsMusicOn").GetInt32());
        Assert.Equal(1, root.GetProperty("IsSFXOn").GetInt32());
        var stage = UserStage.FromJson(root.GetProperty("UserStage").GetString()!);
        Assert.Equal(1001, stage.scores.Count);
        Assert.Equal(1001, stage.stars.Count);
        // A new player has no score and no star on any level.
        Assert.All(stage.scores.Concat(stage.stars), v => Assert.Equal(0, v));
        // A dump only reads: the defaults are shown without a store being created for them.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void SetWritesThroughThePlayerStateAndTheGameReadsIt()
    {
        // Set prints the value that was kept, not the one typed. 1200 comes back as 1000, the
        // highest level, and -5 coins come back as 0.
        Assert.Equal((0, "1000\n"), Pick(State("set", "LEVEL", "1200")));
        Assert.Equal((0, "0\n"), Pick(State("set", "COIN", "-5")));
        Assert.Equal((0, "0\n"), Pick(State("set", "IsMusicOn", "false")));
        Assert.Equal((0, "hello world\n"), Pick(State("set", "NOTE", "hello world")));
        // The table is parsed and written anew, which is why the spaces around and inside the text
        // are gone.
        Assert.Equal((0, "{\"scores\":[10,20],\"stars\":[1,2]}\n"), Pick(State("set", "UserStage", " {\"scores\":[10, 20],\"stars\":[1,2]} ")));
        Assert.Equal((0, "1000\n"), Pick(State("get", "LEVEL")));

        // Opens the same folder the way the game does, to show that the command's values mean the
        // same there.
        using var store = SqliteKeyValueStore.InFolder(_dir, new MemoryLog());
        var data = new GameData(store);
        Assert.Equal((1000, 0, false), (data.Level, data.Coin, data.IsMusicOn));
        Assert.Equal("hello world", store.GetString("NOTE"));
        data.InitUserData();
        // Level 2 is the second entry of the stored scores [10,20].
        Assert.Equal(20, data.GetStageScore(2));
        // The stored table had two entries; after InitUserData it has the full 1001 again.
        Assert.Equal(1001, data.userStage.Count());
    }

    /// <summary>
    /// Leaves out stderr and removes carriage returns, so the expected texts hold on Windows too.
    /// </summary>
    private static (int, string) Pick((int code, string stdout, string _) r) => (r.code, r.stdout.Replace("\r", ""));

    [Fact]
    public void ConsentDefaultFollowsTheLocale()
    {
        // Nothing is stored for this key, so the answer comes from the locale: 0 for de_DE, 1 for
        // en_US.
        Assert.Equal("0", State("--locale", "de_DE", "get", "IS_GDPR_ACCEPT").stdout.Trim());
        Assert.Equal("1", State("--locale", "en_US", "get", "IS_GDPR_ACCEPT").stdout.Trim());
    }

    [Theory]
    [InlineData(new[] { "set", "COIN", "lots" }, "COIN holds a whole number")]
    [InlineData(new[] { "set", "IsSFXOn", "2" }, "IsSFXOn is a switch")]
    [InlineData(new[] { "set", "UserStage", "{\"scores\":[1," }, "UserStage takes the table's JSON text")]
    [InlineData(new[] { "set", "DirtyStage", "{\"stages\":[1],\"scores\":[],\"stars\":[]}" }, "DirtyStage takes the table's JSON text")]
    [InlineData(new[] { "set", "FirstOpen", "yesterday" }, "FirstOpen holds a point in time")]
    [InlineData(new[] { "--locale", "xx", "dump" }, "--locale needs a locale")]
    [InlineData(new[] { "get" }, "Required argument missing")]
    public void BadValuesAreRefusedAndChangeNothing(string[] args, string message)
    {
        // 77 is not the default of 1000, so the last check can tell an untouched value from a
        // reset one.
        State("set", "COIN", "77");
        var (code, _, err) = State(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // A refusal is a single line, even where a parser error lies behind it.
        Assert.Single(err.Trim().Split('\n'));
        Assert.Equal("77", State("get", "COIN").stdout.Trim());
    }

    [Fact]
    public void SetOnAFolderThatCannotBeWrittenSaysSoAndPrintsNoValue()
    {
        State("set", "COIN", "4321");
        // Sorted because GetFiles promises no order, and the list is compared with a later one.
        var before = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(n => n).ToList();
        using (var readOnly = ReadOnlyFolder.Make(_dir))
        {
            // Ending here counts as a pass; the checks below only mean something in a folder that
            // really refuses writes.
            if (readOnly == null) return; // this user cannot make a read-only folder here
            var (code, stdout, err) = State("set", "COIN", "5");
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Contains("cannot be written; nothing was changed", err);
            // Reading has to work even where writing can't.
            Assert.Equal("4321", State("get", "COIN").stdout.Trim());
        }
        // Asked again once the folder is writable, to show that the refused value was not applied
        // afterwards.
        Assert.Equal("4321", State("get", "COIN").stdout.Trim());
        // support reads leave no analytics file or device id behind
        Assert.Equal(before, Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(n => n).ToList());
    }

    [Fact]
    public void MissingFolderAndUnknownKeyAreSaid()
    {
        var (code, _, err) = Run("state", "--data-dir", Path.Combine(_dir, "nope"), "dump");
        Assert.Equal(2, code);
        Assert.Contains("is not a folder", err);
        var (code2, _, err2) = State("get", "NOPE");
        // An unknown key gives 1, while a folder that doesn't exist gives 2 as a usage error.
        Assert.Equal(1, code2);
        Assert.Contains("'NOPE' is not stored", err2);
    }

    [Fact]
    public void KilledWritersLeaveAWholeAndCurrentStore()
    {
        var report = new StringWriter();
        // The seed is fixed at 7 and the check's own report becomes the failure message, since an
        // exit code alone would not say what broke.
        int code = KillCheck.Run(_dir, rounds: 4, seed: 7, report);
        Assert.True(code == 0, report.ToString());
        Assert.Contains("4 kills, all stores whole and current", report.ToString());
    }

    [Fact]
    public void KillCheckSeesAStaleValueAndABrokenTable()
    {
        // The block closes the store before Check opens the folder. Coins and the stage record
        // both carry 5, the number of the write they stand for.
        using (var store = SqliteKeyValueStore.InFolder(_dir, new MemoryLog()))
        {
            var data = new GameData(store);
            data.InitUserData();
            data.Coin = 5;
            data.SetStage(KillCheck.LevelOf(5), 5, 1, true);
        }
        // Null means that nothing was found wrong, here with 5 as the last reported write.
        Assert.Null(KillCheck.Check(_dir, 5));
        // The folder still holds write 5. Claiming that 7 was reported makes the same store stale.
        Assert.Contains("older than the last reported write 7", KillCheck.Check(_dir, 7));
        using (var store = SqliteKeyValueStore.InFolder(_dir, new MemoryLog()))
            store.SetString("DirtyStage", "{\"stages\":[6");
        // The text is cut off in the middle of a list. The expected write is 5 again, so staleness
        // can't be the reason for the complaint.
        Assert.Contains("does not parse", KillCheck.Check(_dir, 5));
    }
}
