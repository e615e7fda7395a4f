/*
 * Checks how pieces pass from a portal entrance to its exit on small boards written as text. Rows
 * are written top first while y counts up from 0, so the last text row is y = 0. Tests either call
 * MovePortal directly to watch one transfer, or run Refill and Settle so that gravity and portals
 * work together. A transfer puts a new piece at the exit while the old one finishes its animation,
 * so some checks compare references and not just indexes.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.FallHarness;

namespace Orrivale.Game.Tests.Portal;

public class PortalTests
{
    // Column 0 ends in the entrance, column 1 starts at the exit. No spawn cells.
    private const string Pair = """
        2n       .%301=0
        .        .
        1%300=0  .
        """;

    /// <summary>
    /// One Refill changes both columns on the grid: the copy already sits at (1, 0), below the exit
    /// at (1, 2), and piece 2 has gone from (0, 2) to (0, 0). The nodes catch up only as the
    /// scheduler advances.
    /// </summary>
    [Fact]
    public void An_exit_gets_a_copy_of_the_entrance_piece_within_one_refill_and_the_entrance_refills_from_above()
    {
        var b = TestBoard.FromText(Pair);
        var pm = b.Pm;
        var fed = b.At(0, 0)!;
        var above = b.At(0, 2)!;

        Assert.True(Refill(b));
        var copy = b.At(1, 0)!;
        Assert.NotSame(fed, copy);
        Assert.Equal(1, copy.m_blockIndex);
        Assert.True(copy.m_isReadyMove);
        // The entrance is empty at once and the piece above falls into it.
        Assert.Same(above, b.At(0, 0));
        // The fed piece has left the grid, but its node lives on until its movement ends, here
        // within 0.26 s.
        Assert.True(fed.m_isMoving);
        Assert.False(fed.Node.IsDestroyed);

        b.Context.Scheduler.Advance(0.26);
        Assert.True(fed.Node.IsDestroyed);

        // Once the piece above has landed in the entrance it is fed through in turn.
        Settle(b);
        Assert.Equal(new[] { -1, -1, -1 }, Column(pm, 0));
        Assert.Equal(new[] { 1, 2, -1 }, Column(pm, 1));
    }

    /// <summary>
    /// The exit is in the top row, so the copy starts at the position of (1, 3), one row outside
    /// the board, with alpha 0.
    /// </summary>
    [Fact]
    public void The_copy_enters_from_one_cell_before_the_exit_and_fades_in()
    {
        var b = TestBoard.FromText(Pair);
        var pm = b.Pm;
        var exit = b.TileAt(1, 2);
        // MovePortal takes the entrance as a list index, so it is looked up by the portal number
        // both ends share.
        var entrance = pm.m_portals[0][0].FindIndex(t => t.m_midObstacle.m_portalNum == exit.m_midObstacle.m_portalNum);

        Assert.True(pm.MovePortal(exit, entrance));
        var copy = b.At(1, 2)!;
        Assert.True(copy.m_isNew);
        Assert.Equal(0f, copy.m_addDelay);
        Assert.Equal(0f, copy.Node.Alpha);
        AssertNear(pm.ExchangePos(1, 3), copy.Node.LocalPosition);
        b.Context.Scheduler.Advance(0.21);
        Assert.Equal(1f, copy.Node.Alpha);
    }

    [Theory]
    [InlineData("1@402%300=0")]      // fixed under a pin
    [InlineData("%300=0")]           // nothing there
    public void An_entrance_without_a_loose_piece_never_feeds_its_exit(string entrance)
    {
        var b = TestBoard.FromText($"""
            .n          .%301=0
            {entrance}  .
            """);
        var pm = b.Pm;
        // In the empty case this is null, and the Same check below then means that the entrance
        // stayed empty.
        var held = b.At(0, 0);
        Assert.False(pm.MovePortal(b.TileAt(1, 1), 0));

        for (int i = 0; i < 20; i++) { Refill(b); b.Context.Scheduler.Advance(0.02); }
        Assert.Same(held, b.At(0, 0));
        Assert.Null(b.At(1, 1));
        Assert.Null(b.At(1, 0));
    }

    /// <summary>
    /// The grid lists the piece at (0, 0) straight after Refill, so an occupied entrance is not
    /// enough: MovePortal must refuse while the piece is still marked as moving.
    /// </summary>
    [Fact]
    public void A_piece_still_falling_into_the_entrance_is_not_fed_yet()
    {
        var b = TestBoard.FromText("""
            2n       .%301=0
            .        .
            .%300=0  .
            """);
        var pm = b.Pm;
        var piece = b.At(0, 2)!;
        Refill(b);
        Assert.Same(piece, b.At(0, 0));
        Assert.True(piece.m_isMoving);
        Assert.False(pm.MovePortal(b.TileAt(1, 2), 0));
        Assert.Null(b.At(1, 2));

        Settle(b);
        Assert.Equal(new[] { 2, -1, -1 }, Column(pm, 1));
    }

    [Theory]
    [InlineData("""
        3n       X
        .%301=0  X
        .        X
        """, 0, 2)]     // straight down onto the exit
    [InlineData("""
        X        4n  X
        .%301=0  X   .
        .        .   .
        """, 1, 2)]     // the wall-side slide would land on the exit: the piece stops, and does not try the other side
    public void Gravity_never_moves_a_piece_into_an_exit(string text, int x, int y)
    {
        var b = TestBoard.FromText(text);
        var pm = b.Pm;
        var piece = b.At(x, y)!;
        for (int i = 0; i < 20; i++) { Refill(b); b.Context.Scheduler.Advance(0.02); }
        Assert.Same(piece, b.At(x, y));
        Assert.Null(b.At(0, 1));
        Assert.False(pm.PreCheckPlace(new Vector2(x, y)));
    }

    [Fact]
    public void An_escape_piece_through_a_portal_stays_the_goal_piece_of_its_mission()
    {
        var b = TestBoard.FromText("""
            .n          .%301=0
            E410%300=0  .
            """);
        var pm = b.Pm;
        // Registered before settling, so the last check shows that the transfer neither drops 410
        // from the list nor adds it twice.
        pm.m_escapeBlocks.Add(410);
        Settle(b);
        var copy = b.At(1, 0)!;
        Assert.Equal(BlockType.Escape, copy.m_blockType);
        Assert.Equal(410, copy.m_blockIndex);
        Assert.True(copy.m_isGoalBlock);
        Assert.Equal(new List<int> { 410 }, pm.m_escapeBlocks);
    }

    /// <summary>
    /// The copy must carry id 400 with 2 hit points, and its index is expected to be -1 although
    /// the cell text starts with 3.
    /// </summary>
    [Fact]
    public void A_piece_carrying_an_obstacle_arrives_with_it()
    {
        var b = TestBoard.FromText("""
            .n             .%301=0
            3@400/2%300=0  .
            """);
        Settle(b);
        var copy = b.At(1, 0)!;
        Assert.True(copy.m_obstacle.m_isInit);
        Assert.Equal(400, copy.m_obstacle.m_obstacleId);
        Assert.Equal(2, copy.m_obstacle.m_obstacleHp);
        Assert.Equal(-1, copy.m_blockIndex);
    }

    [Theory]
    [InlineData("F2")]          // a fly: its butterfly carries the look
    [InlineData("3@413")]       // dust over the piece
    public void Looks_that_turn_the_piece_picture_off_keep_it_off_through_a_fall_and_a_portal(string piece)
    {
        var b = TestBoard.FromText($"""
            {piece}n    .%301=0
            .           .
            .%300=0     .
            """);
        var pm = b.Pm;
        Assert.False(b.At(0, 2)!.Node.RendererEnabled);
        Settle(b);
        var copy = b.At(1, 0)!;
        Assert.False(copy.Node.RendererEnabled);
        // A visible piece at full alpha rules out hiding or an unfinished fade as the reason the
        // picture is off.
        Assert.False(copy.IsHidden);
        Assert.Equal(1f, copy.Node.Alpha);
        Assert.Null(b.At(0, 0));
    }
}
