/*
 * Drives the board's refill over and over and counts the escape pieces it spawns, then checks how
 * one leaves through a goal cell. Refills empties the board before each AddNewBlocks call. Two
 * pieces of state on the puzzle manager limit spawning between calls: m_escapeBlocks, the ids held
 * to be on the board, and m_lastEscapeBlockX, the column used last. Refills can reset either one,
 * so that a test sees one rule without the other.
 */
using System.Numerics;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Mission;

/// <summary>Goal pieces: escape pieces spawned on their spawners and dropped on goal cells.</summary>
public class GoalPieceTests
{
    /// <summary>
    /// Creation defaults to 0, which lets no escape piece spawn; tests that expect spawns must pass
    /// it.
    /// </summary>
    private static MissionData M(int id, int target, int creation = 0) => new(id, target, creation);

    // Three empty columns under spawn cells; escape spawners on the first and the last.
    private const string TwoRuneSpawners = """
        %303 . %303
        .    . .
        .    . .
        """;

    private static int Escapes(MissionRig rig)
    {
        int n = 0;
        for (int y = 0; y < rig.Pm.m_boardSizeV; y++)
        for (int x = 0; x < rig.Pm.m_boardSizeH; x++)
            if (rig.At(x, y) is { m_blockType: BlockType.Escape }) n++;
        return n;
    }

    /// <summary>Takes every piece off the board, as if it had all broken, so the next refill spawns afresh.</summary>
    private static void Empty(MissionRig rig)
    {
        // This clears cells only: an id in m_escapeBlocks stays there, which the test with
        // forgetOnBoard false relies on.
        for (int y = 0; y < rig.Pm.m_boardSizeV; y++)
        for (int x = 0; x < rig.Pm.m_boardSizeH; x++)
            rig.Pm.RemoveBlockAt(x, y, 0);
    }

    /// <summary>
    /// Returns one column entry per call, with -1 for a refill that brought no escape piece, so
    /// callers must filter those out before comparing columns.
    /// </summary>
    private static (int calls, int spawns, List<int> columns) Refills(MissionRig rig, int calls, bool forgetOnBoard = true, bool forgetColumn = true)
    {
        var spawn = rig.Pm.MakeStartTileList();
        int spawns = 0;
        var columns = new List<int>();
        for (int i = 0; i < calls; i++)
        {
            Empty(rig);
            if (forgetOnBoard) rig.Pm.m_escapeBlocks.Clear();
            if (forgetColumn) rig.Pm.m_lastEscapeBlockX = -1;
            rig.Pm.AddNewBlocks(spawn);
            int n = Escapes(rig);
            // Each test that goes through here thus also checks the limit of one escape piece per
            // refill.
            Assert.InRange(n, 0, 1);
            spawns += n;
            columns.Add(n == 0 ? -1 : rig.Pm.m_lastEscapeBlockX);
        }
        return (calls, spawns, columns);
    }

    [Fact]
    public void At_most_one_escape_piece_comes_per_refill_and_in_about_half_the_refills()
    {
        // With 999 creations for each id, neither can run out during 400 refills; the accepted
        // range is 160 to 240 spawns.
        var rig = MissionRig.Create(TwoRuneSpawners, M(420, 999, 999), M(424, 999, 999));
        var (calls, spawns, _) = Refills(rig, 400);
        Assert.InRange(spawns, calls * 0.4, calls * 0.6);
    }

    [Fact]
    public void No_two_escape_pieces_in_a_row_come_from_one_column()
    {
        var rig = MissionRig.Create(TwoRuneSpawners, M(420, 999, 999), M(424, 999, 999));
        var (_, spawns, columns) = Refills(rig, 200, forgetColumn: false);
        var spawnColumns = columns.Where(c => c >= 0).ToList();
        // Guards the loop below, which would pass without comparing anything if there were hardly
        // any spawns.
        Assert.True(spawns > 40);
        for (int i = 1; i < spawnColumns.Count; i++)
            Assert.NotEqual(spawnColumns[i - 1], spawnColumns[i]);

        // With a single escape spawner the column never changes, so it never spawns again.
        var single = MissionRig.Create("""
            %303 .
            .    .
            """, M(420, 999, 999), M(424, 999, 999));
        Assert.Equal(1, Refills(single, 100, forgetColumn: false).spawns);
    }

    [Fact]
    public void An_escape_id_already_on_the_board_is_not_spawned_again()
    {
        var rig = MissionRig.Create(TwoRuneSpawners, M(420, 999, 999));
        // The piece itself is removed before each refill, but 420 stays in m_escapeBlocks, and
        // that list alone blocks a second spawn.
        var (_, spawns, _) = Refills(rig, 100, forgetOnBoard: false);
        Assert.Equal(1, spawns);
        Assert.Equal(new[] { 420 }, rig.Pm.m_escapeBlocks);
    }

    [Fact]
    public void Spawned_escape_pieces_use_up_their_creations_and_stop_at_zero()
    {
        var rig = MissionRig.Create(TwoRuneSpawners, M(420, 9, 3));
        var (_, spawns, _) = Refills(rig, 100);
        Assert.Equal(3, spawns);
        Assert.Equal(0, rig.Level.GetMission(0, 420)!.creation);
    }

    [Fact]
    public void With_no_creations_left_escape_spawners_give_plain_pieces_only()
    {
        // The targets are still 3, so it is the creations, not the targets, that decide whether a
        // piece may spawn.
        var rig = MissionRig.Create(TwoRuneSpawners, M(420, 3, 0), M(424, 3, 0));
        var (_, spawns, _) = Refills(rig, 100);
        Assert.Equal(0, spawns);
        Assert.NotNull(rig.At(0, 0));
        Assert.True(rig.At(0, 0)!.IsNormal);
    }

    [Fact]
    public void A_spawned_escape_piece_is_a_goal_piece_of_its_id()
    {
        var rig = MissionRig.Create("""
            %303 .
            .    .
            """, M(420, 3, 3));
        // Set only after the rig is built, so that building it takes nothing from the script.
        rig.Context.Random = new ScriptedRandom(0); // escape spawning allowed in this refill
        rig.Pm.AddNewBlocks(rig.Pm.MakeStartTileList());
        // The new piece may be in either row of the spawner's column, so both cells are searched.
        var rune = new[] { rig.At(0, 0), rig.At(0, 1) }.Single(b => b is { m_blockType: BlockType.Escape })!;
        Assert.Equal(420, rune.m_blockIndex);
        Assert.True(rune.IsGoalBlock());
        Assert.False(rune.m_isEscapeAnyWhere);
        Assert.Equal(2, rig.Level.GetMission(0, 420)!.creation);
    }

    [Fact]
    public void An_escape_piece_on_a_goal_cell_leaves_within_a_tenth_of_a_second_and_counts()
    {
        var rig = MissionRig.Create("""
            0 1        2
            1 2        0
            2 E420%302 1
            """, M(420, 3));
        // The piece comes from the board text, not from a refill, so its id is listed by hand for
        // CheckPlace to remove.
        rig.Pm.m_escapeBlocks.Add(420);
        var rune = rig.At(1, 0)!;
        Assert.True(rig.Pm.CheckPlace(new Vector2(1, 0)));
        // The target drops and the id is released within the call, before any time runs; only the
        // piece's removal needs the clock.
        Assert.Equal(2, rig.Target(420));
        Assert.Empty(rig.Pm.m_escapeBlocks);
        Assert.Contains("Mission-Drop", rig.Audio.HeardEffects);
        rig.Run(0.1);
        Assert.Null(rig.At(1, 0));
        Assert.True(rune.Node.IsDestroyed);
    }
}
