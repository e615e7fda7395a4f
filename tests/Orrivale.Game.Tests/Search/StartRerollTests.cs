/*
 * Verifies that a level begins on a playable board: no match already standing and at least one
 * move on each map. The broad test starts the level files with many seeds and inspects each
 * selected map. The others use small text boards to show which pieces a re-roll may recolour, what
 * happens when no good board can be reached, and that the seed decides the result. PreCheckMatch
 * and ShuffleCheck act as the judges, both for the state before a re-roll and for the state after
 * it.
 */
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Search;

/// <summary>The start of a level re-colours its board until no match stands and a move exists.</summary>
public class StartRerollTests
{
    /// <summary>
    /// The texts and the catalog are loaded once, on first use, and shared by the test cases. Board
    /// state must not be kept in them; each case builds its own context and PuzzleManager.
    /// </summary>
    private static readonly Lazy<(FileTextResources texts, ObstacleCatalog catalog)> Content = new(() =>
    {
        var texts = new FileTextResources(ContentFolder.Locate(), new MemoryLog());
        return (texts, ObstacleCatalog.Load(texts, new MemoryLog()));
    });

    /// <summary>
    /// Produces one test case per level file, with the number cut from its name: level_12.txt gives
    /// 12. A matching file whose suffix is not a number makes int.Parse throw before any case runs.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var folder = Path.Combine(ContentFolder.Locate(), "Levels");
        foreach (var file in Directory.GetFiles(folder, "level_*.txt").Order())
            data.Add(int.Parse(Path.GetFileNameWithoutExtension(file)["level_".Length..]));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shipped_level_starts_without_a_ready_match_and_with_a_move_on_every_map(int level)
    {
        var (texts, catalog) = Content.Value;
        // Start boards are random, so a single seed proves little; forty are tried for each level.
        for (int seed = 1; seed <= 40; seed++)
        {
            // A new log per seed ties the warning checked below to this start alone.
            var log = new MemoryLog();
            var context = new GameContext(new Scheduler(), new SeededRandom(seed), log, texts, catalog);
            var pm = new PuzzleManager(context);
            pm.LevelManager.currentLevel = level;
            var report = pm.StartGame();
            Assert.True(report.Success, $"level {level}: {string.Join("; ", report.Problems)}");
            Assert.True(pm.IsStarted);
            Assert.False(log.Contains("no start board", LogLevel.Warning), $"level {level}, seed {seed}: the re-roll gave up");
            Assert.True(context.Scheduler.IsRunning(pm, PuzzleManager.MatchingHintRoutine));

            // The array is a snapshot, so the loop does not depend on the list while SetMapData
            // switches maps.
            foreach (var k in pm.Static.s_selectedMapIds.ToArray())
            {
                // Must come before the checks, which look at the map that is currently set.
                pm.SetMapData(k);
                Assert.False(pm.PreCheckMatch(false), $"level {level}, seed {seed}, map {k} starts with a match:\n{BoardText.Describe(pm, k)}");
                Assert.True(pm.ShuffleCheck(), $"level {level}, seed {seed}, map {k} starts without a move:\n{BoardText.Describe(pm, k)}");
                // Looking for matches must not leave pieces marked as ready to break, or the level
                // would begin with stale marks.
                Assert.DoesNotContain(pm.m_blocks.SelectMany(r => r), b => b is { m_readyBreak: true });
            }
        }
    }

    [Fact]
    public void A_board_that_can_never_get_there_starts_anyway_and_says_so()
    {
        // One colour: every arrangement has a match.
        var b = TestBoard.FromText("""
            ...
            ...
            ...
            """, blockCount: 1);
        // Failing to find a good board is not a failed start: the level still runs, with one
        // warning rather than one per attempt.
        var report = b.Start();
        Assert.True(report.Success);
        Assert.True(b.Pm.IsStarted);
        Assert.True(b.Log.Contains("no start board", LogLevel.Warning));
        Assert.Equal(1, b.Log.Entries.Count(e => e.Message.Contains("no start board")));
        Assert.DoesNotContain(b.Pm.m_blocks.SelectMany(r => r), p => p is { m_readyBreak: true });
    }

    [Fact]
    public void A_board_with_nothing_to_re_roll_gives_up_at_once()
    {
        // Only fixed pieces: no move, and no colour can change.
        var b = MatchBoards.Load("1@453 2@453\n3@453 4@453");
        // A false result tells the caller that the board still breaks the start rules. Stones
        // cannot be swapped or recoloured, so another attempt could not help.
        Assert.False(b.Pm.RerollStartBoard());
        Assert.True(b.Log.Contains("no move", LogLevel.Warning));
    }

    [Fact]
    public void A_ready_match_re_rolls_only_its_own_plain_pieces()
    {
        // The three 0s in the middle row stand in a match; stars, the special and the ice keep theirs, and
        // the stars guarantee a move, so only the three ever change.
        const string board = """
            * * *
            0 0 0
            B1 * 1@452
            """;
        // With two colours, the three middle pieces have eight colourings, and two of them make a
        // row again. Several seeds cover starts that need more than one attempt.
        for (int seed = 1; seed <= 20; seed++)
        {
            var b = MatchBoards.Load(board, blockCount: 2, seed: seed);
            // These are the six cells of the top and bottom rows; the middle row at y 1 is left
            // out because it is meant to change.
            var others = new[] { (0, 2), (1, 2), (2, 2), (0, 0), (1, 0), (2, 0) }
                .Select(c => (c, b.PieceAt(c.Item1, c.Item2).m_blockIndex, b.PieceAt(c.Item1, c.Item2).m_blockType)).ToList();
            Assert.True(b.Pm.RerollStartBoard());
            Assert.False(b.Pm.PreCheckMatch(false));
            foreach (var ((x, y), colour, kind) in others)
            {
                Assert.Equal(colour, b.PieceAt(x, y).m_blockIndex);
                Assert.Equal(kind, b.PieceAt(x, y).m_blockType);
            }
        }
    }

    [Fact]
    public void A_board_without_a_move_re_rolls_every_plain_unfixed_piece_and_nothing_else()
    {
        var b = MatchBoards.Load("""
            0 1 2 3
            4 5 0 1
            2 3 4 5
            V0 1 2 3@452
            """, blockCount: 6, seed: 5);
        // Both preconditions matter: without a standing match, only the missing move can trigger
        // the re-roll, and that case recolours the whole board instead of just the matched pieces.
        Assert.False(b.Pm.PreCheckMatch(false));
        Assert.False(b.Pm.ShuffleCheck());
        var line = b.PieceAt(0, 0);
        var ice = b.PieceAt(3, 0);
        Assert.True(b.Pm.RerollStartBoard());
        // The special keeps its colour 0 and its kind, and the ice piece keeps colour 3, although
        // the plain pieces around them are recoloured.
        Assert.Equal((0, BlockType.LineV), (line.m_blockIndex, line.m_blockType));
        Assert.Equal(3, ice.m_blockIndex);
        Assert.True(b.Pm.ShuffleCheck());
        Assert.False(b.Pm.PreCheckMatch(false));
    }

    [Fact]
    public void The_same_seed_starts_the_same_board()
    {
        // The dots leave the colours to the seeded generator, so the description reflects both the
        // first fill and any re-roll after it.
        string Start(int seed)
        {
            var b = TestBoard.FromText(string.Join("\n", Enumerable.Repeat(".........", 9)), blockCount: 5, seed: seed);
            b.Start();
            return b.Describe();
        }
        Assert.Equal(Start(9), Start(9));
        Assert.NotEqual(Start(9), Start(10));
    }

    [Fact]
    public void The_hint_of_a_level_of_several_maps_follows_the_first_map()
    {
        var b = TestBoard.FromMaps(5, 3, ".....\n.....\n.....", ".....\n.....\n.....");
        b.Start();
        var pm = b.Pm;
        Assert.Equal(0, pm.Static.s_selectedMapIndex);
        // Taken before the new search below, which writes its own result. Equality then shows that
        // the moves left by Start belong to map index 0 and not to the map examined last.
        var moves = MatchBoards.Moves(pm);
        Assert.NotEmpty(pm.m_matchedBlocks);
        pm.ShuffleCheck();
        Assert.Equal(MatchBoards.Moves(pm), moves);
    }
}
