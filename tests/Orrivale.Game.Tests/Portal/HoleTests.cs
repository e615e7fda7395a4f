using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.FallHarness;

namespace Orrivale.Game.Tests.Portal;

public class HoleTests
{
    private const string OverHole = """
        3n X
        #  X
        .  X
        .  X
        """;

    [Fact]
    public void A_piece_crosses_a_hole_and_its_copy_falls_on_without_a_pause()
    {
        var b = TestBoard.FromText(OverHole);
        var pm = b.Pm;
        var piece = b.At(0, 3)!;

        var starts = pm.MakeStartTileList();
        Assert.True(pm.IsAddNewBlock(starts));
        Assert.True(pm.AddNewBlocks(starts));
        // Computed, but the piece waits on its own cell until the crossing starts.
        Assert.Same(piece, b.At(0, 3));
        Assert.True(piece.m_isMovinHole);

        Assert.Equal(0.31f, pm.MoveBlocks(), 4);
        Assert.Null(b.At(0, 3));
        var copy = b.At(0, 0)!;
        Assert.NotSame(piece, copy);
        Assert.Equal(3, copy.m_blockIndex);
        Assert.True(copy.m_isMoving);
        Assert.True(copy.m_isReadyMove);
        // It comes out of the hole and goes through the cell below it to the bottom.
        AssertNear(pm.ExchangePos(0, 2), copy.Node.LocalPosition);
        AdvanceTo(b, 0.17);
        AssertNear(pm.ExchangePos(0, 1), copy.Node.LocalPosition);
        AdvanceTo(b, 0.26);
        Assert.True(piece.Node.IsDestroyed);
        AdvanceTo(b, 0.315);
        Assert.False(copy.m_isMoving);

        Settle(b);
        Assert.Equal(new[] { 3, -1, -1, -1 }, Column(pm, 0));
    }

    [Fact]
    public void A_piece_over_a_hole_stays_when_the_cell_beyond_is_taken()
    {
        var b = TestBoard.FromText("""
            3n X
            #  X
            4  X
            5  X
            """);
        var pm = b.Pm;
        var piece = b.At(0, 3)!;
        var starts = pm.MakeStartTileList();
        pm.IsAddNewBlock(starts);
        pm.AddNewBlocks(starts);
        Assert.False(piece.m_isMovinHole);
        Assert.Empty(piece.m_movePath);
        Assert.False(pm.PreCheckPlace(new System.Numerics.Vector2(0, 3)));

        Settle(b);
        Assert.Equal(new[] { 5, 4, -1, 3 }, Column(pm, 0));
    }

    [Fact]
    public void Holes_whose_gravities_lead_round_in_a_ring_are_no_way_through()
    {
        // The upper hole leads down into the lower one, which leads back up. Run off the test thread so that
        // a scan going round for ever fails the test instead of stalling the run.
        var run = Task.Run(() =>
        {
            var b = TestBoard.FromText("""
                3n X
                #_ X
                #^ X
                .  X
                """);
            var pm = b.Pm;
            var piece = b.At(0, 3)!;
            Assert.False(pm.PreCheckPlace(new System.Numerics.Vector2(0, 3)));
            Settle(b);
            Assert.Same(piece, b.At(0, 3));
            Assert.Null(b.At(0, 0));
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the refill went round the ring of holes");
        run.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_crossing_whose_landing_was_taken_meanwhile_is_recomputed_not_forced()
    {
        var b = TestBoard.FromText(OverHole);
        var pm = b.Pm;
        var piece = b.At(0, 3)!;
        var starts = pm.MakeStartTileList();
        pm.IsAddNewBlock(starts);
        pm.AddNewBlocks(starts);
        Assert.True(piece.m_isMovinHole);
        // Another piece takes the cell beyond the hole before the crossing starts.
        var intruder = pm.MakeNewBlock(0, 1, 0, 1, 2, 0f, false);

        pm.MoveBlocks();
        Assert.Same(piece, b.At(0, 3));
        Assert.Same(intruder, b.At(0, 1));
        Assert.False(piece.m_isMovinHole);
        Assert.Empty(piece.m_movePath);

        Settle(b);
        Assert.Equal(new[] { 2, 3, -1, -1 }, Column(pm, 0));
    }
}
