/*
 * Covers what LevelManager does without a board: drawing colours by weight, editing the ratio
 * list, making a blank level, and loading or backing up level data. Manager builds one with a
 * chosen random source and ratio list. The colour draw is checked twice, exactly with scripted
 * draws and statistically with a seeded generator. Loading replies through a callback; the flag
 * true reads local text resources, while false uses the editor's saved copy or, failing that, the
 * server loader.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class LevelManagerTests
{
    /// <summary>Hands out the given draws for Next(max), so the colour walk can be checked exactly.</summary>
    private sealed class ScriptedRandom(params int[] draws) : IRandom
    {
        /// <summary>
        /// Position in the scripted draws. Asking for more than were scripted throws, so an
        /// unexpected extra draw fails the test.
        /// </summary>
        private int _i;
        /// <summary>
        /// Keeps each upper bound asked for, which shows the total the colour walk was based on.
        /// </summary>
        public List<int> Maxima { get; } = new();
        public int Next(int max) { Maxima.Add(max); return draws[_i++]; }
        /// <summary>
        /// Goes through Next, so integer ranges use up a scripted draw and record their width as
        /// the bound.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => minInclusive + Next(maxExclusive - minInclusive);
        public float Range(float min, float max) => min;
        public float Value => 0f;
        public double NextDouble() => 0;
    }

    /// <summary>
    /// The context has no text and an empty catalogue, enough for tests on level data alone.
    /// Passing no ratios leaves an empty list, not the default one.
    /// </summary>
    private static LevelManager Manager(IRandom random, params int[] ratios)
    {
        var ctx = new GameContext(new Scheduler(), random, new MemoryLog(), new NoTextResources(), ObstacleCatalog.Empty);
        var lm = new LevelManager(ctx);
        lm.levelData.blockRatio = ratios.ToList();
        return lm;
    }

    [Theory]
    // ratios [0, 100, 100]: T = 200; draws 0..99 are colour 1, 100..199 colour 2, none colour 0.
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(199, 2)]
    public void Colour_draw_gives_each_colour_its_share_of_the_draws(int draw, int colour)
    {
        var random = new ScriptedRandom(draw);
        var lm = Manager(random, 0, 100, 100);
        Assert.Equal(colour, lm.GetRandomBlockNum());
        // One colour costs exactly one draw, with the ratio sum 0 + 100 + 100 as its bound.
        Assert.Equal(new[] { 200 }, random.Maxima);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1 })]
    [InlineData(new[] { 0, 100, 100 })]
    [InlineData(new[] { 100, 0, 100 })]
    [InlineData(new[] { 100, 100, 0 })]
    [InlineData(new[] { 1, 3, -5, 4 })]   // a negative ratio counts as 0
    public void Each_colour_is_drawn_with_probability_ratio_over_sum(int[] ratios)
    {
        // The seed is fixed, so the counts repeat from run to run. For ratios 1, 3, -5, 4 the sum
        // is 8, colour 1 is expected 30000 * 3 / 8 = 11250 times, and 5 percent either way is
        // allowed.
        const int draws = 30000;
        var lm = Manager(new SeededRandom(5), ratios);
        var counts = new int[ratios.Length];
        for (int i = 0; i < draws; i++) counts[lm.GetRandomBlockNum()]++;
        double sum = ratios.Sum(r => Math.Max(0, r));
        for (int c = 0; c < ratios.Length; c++)
        {
            double expected = draws * Math.Max(0, ratios[c]) / sum;
            // A colour with a zero or negative ratio must not turn up even once; a tolerance
            // around 0 would say nothing.
            if (expected == 0) Assert.Equal(0, counts[c]);
            else Assert.InRange(counts[c], expected * 0.95, expected * 1.05);
        }
    }

    [Fact]
    public void Colour_draw_without_ratios()
    {
        // An empty list has no colour to give and yields -1. A list of zeros has colours but no
        // weight, and falls back to colour 0.
        Assert.Equal(-1, Manager(new SeededRandom(1)).GetRandomBlockNum());
        Assert.Equal(0, Manager(new SeededRandom(1), 0, 0, 0).GetRandomBlockNum());
    }

    /// <summary>
    /// Shrinking cuts from the end, and growing appends entries of 100. Existing entries keep their
    /// value, as the 50 shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 50, 100, 100, 100, 100 }, 4, new[] { 100, 50, 100, 100 })]
    [InlineData(new[] { 100, 50 }, 6, new[] { 100, 50, 100, 100, 100, 100 })]
    [InlineData(new[] { 100, 50 }, 2, new[] { 100, 50 })]
    [InlineData(new[] { 100, 50 }, 0, new int[0])]
    public void Colour_count_resizes_the_ratio_list(int[] before, int count, int[] after)
    {
        var lm = Manager(new SeededRandom(1), before);
        lm.SetBlockTypeCount(count);
        Assert.Equal(count, lm.levelData.blockCount);
        Assert.Equal(after, lm.levelData.blockRatio);
    }

    [Fact]
    public void Setting_a_ratio_lengthens_the_list_with_zeros()
    {
        var lm = Manager(new SeededRandom(1), 100);
        lm.SetBlockRatio(3, 70);
        // Entries 1 and 2 are filled with 0, so colours skipped over get no share.
        // SetBlockTypeCount fills with 100 instead.
        Assert.Equal(new[] { 100, 0, 0, 70 }, lm.levelData.blockRatio);
    }

    [Fact]
    public void Initialize_makes_a_blank_level_and_keeps_the_other_members()
    {
        // The level is first given values unlike the blank ones, so that a reset can be told apart
        // from data left alone.
        var lm = Manager(new SeededRandom(1), 5, 5);
        lm.levelData.moveCount = 17;
        lm.levelData.scores = new List<int> { 1, 2, 3 };
        lm.levelData.mapData.Add(new MapData { missions = { new MissionData(1, 5) } });
        lm.Initialize(3);
        Assert.Equal(new[] { 100, 100, 100, 100, 100, 100 }, lm.levelData.blockRatio);
        Assert.Equal(new[] { 300, 3000, 9000 }, lm.levelData.scores);
        // The single map with a mission gives way to three empty ones, as many as were asked for.
        Assert.Equal(3, lm.levelData.mapData.Count);
        Assert.All(lm.levelData.mapData, m => { Assert.Empty(m.missions); Assert.Empty(m.cells); });
        Assert.Equal(17, lm.levelData.moveCount);
    }

    [Fact]
    public void Level_documents_are_written_in_member_order_and_read_back()
    {
        var level = new LevelData { id = 7, mission = 2, isHard = true, mapCount = 1, moveCount = 25, blockCount = 4 };
        level.blockRatio = new List<int> { 100, 100, 50, 100 };
        level.mapData.Add(new MapData { missions = { new MissionData(2, 30, 1) }, cells = { new List<int[]> { new[] { 1, -1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0 } } } });
        // Set on purpose, so that its absence from the JSON proves it is skipped and not merely
        // null.
        level.mapData[0].missions[0].spMission = "never written";
        var json = level.ToJson();
        Assert.StartsWith("{\"id\":7,\"mission\":2,\"isHard\":true,\"mapCount\":1,\"moveCount\":25,\"blockCount\":4,\"scores\":[300,3000,9000],\"blockRatio\":[100,100,50,100],\"mapData\":[{\"missions\":[{\"id\":2,\"target\":30,\"creation\":1}],\"cells\":[[[1,-1,0,0,0,1,0,0,0,0,0,0,0]]]}]}", json);
        Assert.DoesNotContain("spMission", json);
        Assert.EndsWith("}\n", level.ToDocument());

        var problems = new List<string>();
        var back = LevelReader.Read(json, "Level 7", problems)!;
        Assert.Empty(problems);
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void Editor_backup_is_a_deep_copy()
    {
        var lm = Manager(new SeededRandom(1), 100);
        lm.levelData.mapData.Add(new MapData { missions = { new MissionData(1, 5) } });
        lm.BackupEditorLevelData();
        // The change comes after the backup and two levels down, so a copy that shared its maps or
        // missions would show 0 here.
        lm.levelData.mapData[0].missions[0].target = 0;
        Assert.Equal(5, lm.editorLevelData!.mapData[0].missions[0].target);
    }

    [Fact]
    public void Local_load_reads_the_level_resource()
    {
        var text = new MemoryTextResources().Add("Levels/level_4", "{\"id\":4,\"mapCount\":1,\"moveCount\":9,\"mapData\":[{}]}\n");
        var ctx = new GameContext(new Scheduler(), new SeededRandom(1), new MemoryLog(), text, ObstacleCatalog.Empty);
        var lm = new LevelManager(ctx);
        // Null means the callback has not run. It is checked straight after the call, so the reply
        // has to come before LoadLevelData returns.
        bool? ok = null;
        lm.LoadLevelData(4, true, (bool b) => ok = b);
        Assert.True(ok);
        Assert.Equal(9, lm.levelData.moveCount);
        lm.LoadLevelData(5, true, (bool b) => ok = b);
        // The flag still held true from level 4, so false shows that the callback ran again for
        // the missing level.
        Assert.False(ok);
        Assert.True(((MemoryLog)ctx.Log).Contains("Level 5"));
    }

    [Fact]
    public void Editor_load_takes_the_saved_copy_else_asks_the_server()
    {
        var lm = Manager(new SeededRandom(1), 100);
        var asked = new List<int>();
        // Stands in for the server: it notes each request and knows level 3 alone, answering null
        // for others.
        lm.ServerLevelLoader = (level, reply) => { asked.Add(level); reply(level == 3 ? new LevelData { id = 3 } : null); };
        bool? ok = null;
        lm.LoadLevelData(3, false, (bool b) => ok = b);
        Assert.True(ok);
        Assert.Equal(3, lm.levelData.id);
        lm.LoadLevelData(8, false, (bool b) => ok = b);
        Assert.False(ok);
        // The saved copy wins whatever level number is asked for: level 8 is requested and the
        // data with id 99 arrives.
        lm.editorLevelData = new LevelData { id = 99 };
        lm.LoadLevelData(8, false, (bool b) => ok = b);
        Assert.True(ok);
        Assert.Equal(99, lm.levelData.id);
        // Level 8 was asked for twice but appears once, because the second load did not go to the
        // server.
        Assert.Equal(new[] { 3, 8 }, asked);
    }
}
