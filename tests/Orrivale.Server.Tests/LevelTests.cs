/*
 * Checks the level store and its editor routes through a test host, with the same suite run once
 * on each database engine by two small subclasses. Requests go in over HTTP, while the tests also
 * reach into the server context to grant administrator rights, import tables and read back what
 * was stored. The shipped level files serve as the expected content and as raw material for broken
 * documents. A last class needs no server and runs the document check over each shipped file.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>
/// Abstract, so the test runner runs these tests only through the subclasses, each of which passes
/// in its engine. Every test starts a host of its own, so one test's saves don't show up in
/// another.
/// </summary>
public abstract class LevelSuite(Engine engine)
{
    internal static string Shipped(int level) =>
        File.ReadAllText(Path.Combine(TestServerHost.RepoRoot(), "content", "Levels", $"level_{level}.txt")).Trim();

    /// <summary>
    /// Counts files instead of naming a number, so expectations follow the content folder when
    /// levels are added.
    /// </summary>
    internal static int ShippedCount() =>
        Directory.GetFiles(Path.Combine(TestServerHost.RepoRoot(), "content", "Levels"), "level_*.txt").Length;


    [Fact]
    public async Task The_store_is_seeded_from_the_shipped_levels_and_read_by_any_signed_in_player()
    {
        await using var h = await TestServerHost.Start(engine);
        var (_, session, _) = await h.Player("ann");
        var one = await h.Post(Routes.EditorLoadLevel, new LoadLevelRequest { level = 3 }, session);
        Assert.Equal(0, one.Status);
        // Comparing with the raw text shows that the level comes back as a nested JSON object in
        // compact form, not as a string holding JSON.
        Assert.Equal(JsonNode.Parse(Shipped(3))!.ToJsonString(), one.Body.GetProperty("level_data").GetRawText());

        var all = await h.Post(Routes.EditorLoadAllLevels, new { }, session);
        Assert.Equal(ShippedCount(), all.Body.GetProperty("level_data").GetArrayLength());
        var info = await h.Post(Routes.EditorLoadAllStageInfo, new { }, session);
        var rows = JsonSerializer.Deserialize<List<LevelInfoRow>>(info.Body.GetProperty("levels").GetRawText(), WireJson.Options)!;
        var shippedList = JsonSerializer.Deserialize<List<LevelInfoRow>>(File.ReadAllText(Path.Combine(TestServerHost.RepoRoot(), "content", "LevelInfo.txt")), WireJson.Options)!;
        // Compares as many rows as the server returned with the start of the shipped list, in
        // order, by id, mission and difficulty flag.
        Assert.Equal(shippedList.Take(rows.Count).Select(r => (r.id, r.mission, r.isHard)), rows.Select(r => (r.id, r.mission, r.isHard)));

        Assert.Equal(Status.SessionMissing, (await h.Post(Routes.EditorLoadLevel, new LoadLevelRequest { level = 3 })).Status);
        // every level 1 to 1000 is shipped: one past the last is refused
        Assert.Equal(Status.BadField, (await h.Post(Routes.EditorLoadLevel, new LoadLevelRequest { level = 1001 }, session)).Status);
    }

    [Fact]
    public async Task Only_administrators_save_and_shuffle_and_a_document_that_does_not_load_is_refused()
    {
        await using var h = await TestServerHost.Start(engine);
        var (_, session, _) = await h.Player("ann");
        var doc = JsonNode.Parse(Shipped(2))!.AsObject();
        // A changed move count marks the saved version: finding 33 in the store later tells it
        // apart from the shipped document.
        doc["moveCount"] = 33;
        var save = new SaveStageRequest { level = 2, level_data = WireJson.EncodeParams(doc.ToJsonString()) };

        Assert.Equal(Status.NotAdmin, (await h.Post(Routes.EditorSaveStage, save, session)).Status);
        Assert.Equal(Status.NotAdmin, (await h.Post(Routes.EditorShuffleStages, new ShuffleStagesRequest { from = 1, to = 5 }, session)).Status);
        // The same session is refused before this line and accepted after it, so the right is
        // looked up per request and needs no new login.
        Assert.Equal(1, await h.Context.Social.SetAdmin("ann", true));
        Assert.Equal(0, (await h.Post(Routes.EditorSaveStage, save, session)).Status);
        Assert.Equal(33, JsonNode.Parse((await h.Context.Levels.Get(2))!)!["moveCount"]!.GetValue<int>());

        // Each case breaks one thing, mostly starting from a valid document. The short cell case
        // needs that exact cell text in level 2; otherwise Replace changes nothing and the save
        // would be accepted. The colour case turns "blockCount":5 into "blockCount":9,"x":5, which
        // stays valid JSON whatever number stood there.
        var broken = new (string why, string text)[]
        {
            ("not JSON", "{\"id\":2,"),
            ("another level's id", Shipped(3)),
            ("a short cell record", Shipped(2).Replace("[-1,-1,0,2,0,1,0,0,0,0,0,0,0]", "[-1,-1,0]")),
            ("too many colours", Shipped(2).Replace("\"blockCount\":", "\"blockCount\":9,\"x\":")),
            ("no maps", "{\"id\":2,\"mission\":0,\"isHard\":false,\"mapCount\":1,\"moveCount\":20,\"blockCount\":5,\"scores\":[1,2,3],\"blockRatio\":[100,100,100,100,100],\"mapData\":[]}"),
        };
        foreach (var (why, text) in broken)
        {
            var r = await h.Post(Routes.EditorSaveStage, new SaveStageRequest { level = 2, level_data = WireJson.EncodeParams(text) }, session);
            Assert.True(Status.LevelInvalid == r.Status, $"{why}: {r.Body}");
        }
        // Still 33 from the accepted save, so none of the refused documents replaced the stored
        // one.
        Assert.Equal(33, JsonNode.Parse((await h.Context.Levels.Get(2))!)!["moveCount"]!.GetValue<int>());

        // ToList makes the reads happen now. Left lazy, the query would run only at the comparison
        // below and see the levels after the shuffle.
        var before = Enumerable.Range(1, 5).Select(l => h.Context.Levels.Get(l).Result!).ToList();
        Assert.Equal(0, (await h.Post(Routes.EditorShuffleStages, new ShuffleStagesRequest { from = 1, to = 5 }, session)).Status);
        var after = Enumerable.Range(1, 5).Select(l => h.Context.Levels.Get(l).Result!).ToList();
        // The same five levels, each renumbered to the place it landed on.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, after.Select(d => JsonNode.Parse(d)!["id"]!.GetValue<int>()));
        // Ids change with the place, so they are removed before comparing. Sorting both sides then
        // checks that no level was lost or doubled, without demanding any particular new order, as
        // a shuffle may also leave levels where they were.
        static string WithoutId(string d) { var n = JsonNode.Parse(d)!.AsObject(); n.Remove("id"); return n.ToJsonString(); }
        Assert.Equal(before.Select(WithoutId).Order(), after.Select(WithoutId).Order());
    }

    [Fact]
    public async Task Imported_stage_tables_are_served_by_name_only_from_the_known_list()
    {
        await using var h = await TestServerHost.Start(engine);
        var (_, session, _) = await h.Player("ann");
        // Three rows are stored but ids 1 to 2 are asked for: getting 200 and 300 without 400
        // shows that the range includes both ends and cuts off the rest.
        await h.Context.Levels.ImportLegacy("quarry_stage", [
            new LegacyRow { Id = 1, ObsId = 200, MapData = "{\"mapCount\":1,\"blockCount\":4,\"moveCount\":20,\"scores\":[1,2,3],\"blockRatio\":[100,100,100,100],\"mapData\":[]}" },
            new LegacyRow { Id = 2, ObsId = 300, MapData = "{\"mapCount\":1}" },
            new LegacyRow { Id = 3, ObsId = 400, MapData = "{}" },
        ]);
        var r = await h.Post(Routes.EditorLoadLegacyPrefix + "quarry_stage", new StageRangeRequest { min = 1, max = 2 }, session);
        Assert.Equal(0, r.Status);
        var rows = r.Body.GetProperty("level_data").EnumerateArray().ToList();
        Assert.Equal(new[] { 200, 300 }, rows.Select(e => e.GetProperty("obs_id").GetInt32()));
        Assert.Equal(4, rows[0].GetProperty("map_data").GetProperty("blockCount").GetInt32());

        // The name comes from the URL, so the cases cover another table, added SQL, an encoded
        // condition and different letter case. Either the handler refuses the name or routing
        // finds no match; both count as a refusal.
        foreach (var table in new[] { "users", "quarry_stage;DROP TABLE users", "quarry_stage%20OR%201=1", "QUARRY_STAGE" })
        {
            var refused = await h.Post(Routes.EditorLoadLegacyPrefix + table, new StageRangeRequest { min = 1, max = 2 }, session);
            Assert.True(Status.UnknownTable == refused.Status || refused.Http == HttpStatusCode.NotFound, table);
        }
        // The import checks the name as well, though it is called directly and not through a
        // route.
        await Assert.ThrowsAsync<RefusedException>(() => h.Context.Levels.ImportLegacy("users", []));
    }
}

public sealed class LevelsOnSqlite() : LevelSuite(Engine.Sqlite);

public sealed class LevelsOnPostgres() : LevelSuite(Engine.Postgres);

public sealed class ShippedLevelTests
{
    [Fact]
    public void Every_shipped_level_passes_the_save_check()
    {
        // Assumes files numbered from 1 without gaps; a missing number would fail on reading the
        // file. An empty result from the check means it found nothing to report.
        for (var level = 1; level <= LevelSuite.ShippedCount(); level++)
            Assert.Empty(LevelDocumentCheck.Check(LevelSuite.Shipped(level), level));
    }
}
