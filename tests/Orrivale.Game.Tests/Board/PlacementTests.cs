/*
 * Checks what happens to a cell when obstacles are put on its layers or taken off again. Most
 * placing calls act as toggles, so Snapshot records the state of map 0 as text and Place runs the
 * right call for a named layer; doing it twice must lead back to the first text. The other tests
 * place one obstacle directly, or build a board from text, and look at flags, cell type, portal
 * lists, sprites and drawn objects. Obstacle ids refer to the catalogue behind TestBoard.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class PlacementTests
{
    /// <summary>
    /// The top line is row 4, so the empty cells are columns 1 and 2 in rows 2 and 3. A crate at
    /// (1, 2) covers just these. Over pieces it would destroy them, and removing it could not
    /// restore the first state.
    /// </summary>
    private const string Blank = """
        1 2 3 1 2
        3 . . 3 1
        2 . . 2 3
        1 2 3 1 2
        3 1 2 3 1
        """;

    /// <summary>Everything placement may change on map 0: cell records, cell flags, drawn objects, registry.</summary>
    private static string Snapshot(PuzzleManager pm)
    {
        // The JSON holds what a saved level would contain. The parts added below are runtime
        // state, which could go wrong while the saved cells still match.
        var parts = new List<string> { BoardWriter.CellsJson(pm, 0) };
        for (int y = 0; y < pm.m_boardSizeV; y++)
        for (int x = 0; x < pm.m_boardSizeH; x++)
        {
            var t = pm.m_tiles[y][x]!;
            // Drawn objects are noted as present or absent, because placing again may create new
            // ones. An empty cell adds blank text for its piece values.
            parts.Add($"{t.m_isActive}{t.m_isPassable}{t.Node.RendererEnabled}{t.m_findNum}" +
                      $"{t.m_baseObstacleObjc != null}{t.m_obstacleObjc != null}{t.m_midObstacleObjc != null}" +
                      $"{pm.m_blocks[y][x]?.m_bigBlockNum}{pm.m_blocks[y][x]?.m_obstacleObjc != null}");
        }
        parts.Add(string.Join(",", pm.m_missionObstacleIds[0]));
        parts.Add(pm.m_missionObstacles[0].Count.ToString());
        // The two counters show whether group numbers were given back after a removal.
        parts.Add($"{pm.m_portals[0][0].Count}/{pm.m_portals[0][1].Count}/{pm.m_findTileNum}/{pm.m_bigBlockNum}");
        parts.Add($"{pm.m_baseTileChecker.Count}/{pm.m_bigBlockChecker.Count}");
        return string.Join("|", parts);
    }

    /// <summary>
    /// The names have to match the cases in Place. An unknown name would place nothing, and the
    /// check that the state changed would then fail.
    /// </summary>
    public static IEnumerable<object[]> Layers() => new[]
    {
        new object[] { "tile cover" }, new object[] { "wall" }, new object[] { "reverse cover" }, new object[] { "belt" },
        new object[] { "middle cover" }, new object[] { "portal entrance" }, new object[] { "portal exit" },
        new object[] { "base group" }, new object[] { "big block" },
    };

    /// <summary>
    /// Runs one toggle on map 0. Single-cell obstacles go through the cell and need callbacks,
    /// while groups and crates go through the manager, which knows their footprint.
    /// </summary>
    private static void Place(PuzzleManager pm, string layer, int x, int y)
    {
        var t = pm.m_tiles[y][x]!;
        var tp = pm.Context.TemplatePool;
        // The remove callback reads the obstacle from the cell when it runs, not when it is
        // created, so it acts on what the cell holds at that moment.
        void Tile(int id) => t.SetObstacle(pm.m_tileObstacles[pm.FindTileObstacle(id, 1)], tp.GAME_OBSTACLE_TILE,
            _ => pm.SetObstacleTileToggle(x, y, 0), i => pm.RemoveObstacle(t.m_obstacle, i), true);
        // The middle layer also receives the entrance and exit lists of map 0, because a portal
        // has to be entered there and taken out again.
        void Mid(int id) => t.SetMidObstacle(pm.m_midTileObstacles[pm.FindMidTileObstacle(id, 1)], tp.GAME_OBSTACLE_MID_TILE, pm.m_portals[0],
            _ => pm.SetObstacleTileToggle(x, y, 0), i => pm.RemoveObstacle(t.m_midObstacle, i));
        switch (layer)
        {
            case "tile cover": Tile(200); break;
            case "wall": Tile(201); break;
            case "reverse cover": Tile(202); break;
            case "belt": Tile(210); break;
            case "middle cover": Mid(307); break;
            case "portal entrance": Mid(300); break;
            case "portal exit": Mid(301); break;
            case "base group": pm.SetBaseTileWithDelete(pm.FindBaseTileObstacle(100, 1), new Vector2(x, y), 0); break;
            case "big block": pm.SetBigBlockWithDelete(pm.FindBlockObstacle(403, 1), x, y, 0); break;
        }
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void Placing_the_same_obstacle_twice_restores_the_first_state(string layer)
    {
        var b = TestBoard.FromText(Blank);
        var before = Snapshot(b.Pm);
        Place(b.Pm, layer, 1, 2);
        var placed = Snapshot(b.Pm);
        // Without this check, a placement that did nothing at all would pass the comparison at the
        // end.
        Assert.NotEqual(before, placed);
        Place(b.Pm, layer, 1, 2);
        Assert.Equal(before, Snapshot(b.Pm));
    }

    [Fact]
    public void A_second_obstacle_on_a_taken_layer_removes_the_first_instead()
    {
        var b = TestBoard.FromText(Blank);
        var t = b.TileAt(2, 2);
        var tp = b.Context.TemplatePool;
        // The callbacks may be null, which leaves the cell's own state to be checked without any
        // work by the manager.
        t.SetObstacle(b.Pm.m_tileObstacles[b.Pm.FindTileObstacle(200, 2)], tp.GAME_OBSTACLE_TILE, null, null, false);
        t.SetObstacle(b.Pm.m_tileObstacles[b.Pm.FindTileObstacle(203, 1)], tp.GAME_OBSTACLE_TILE, null, null, false);
        // The second obstacle has another id, yet it still only clears the layer. Putting it there
        // would take a third call.
        Assert.False(t.m_obstacle.m_isInit);
        Assert.Null(t.m_obstacleObjc);
    }

    [Fact]
    public void A_wall_takes_the_cell_picture_away_and_gives_it_back()
    {
        var b = TestBoard.FromText(Blank);
        var t = b.TileAt(2, 1);
        Place(b.Pm, "wall", 2, 1);
        Assert.False(t.m_isPassable);
        Assert.False(t.Node.RendererEnabled);
        // A wall has no drawn object of its own; it shows by the cell's picture being switched
        // off.
        Assert.Null(t.m_obstacleObjc);
        Assert.True(b.Pm.IsTileFixed(2, 1));
        Place(b.Pm, "wall", 2, 1);
        Assert.True(t.m_isPassable);
        Assert.True(t.Node.RendererEnabled);
    }

    [Fact]
    public void The_hole_tool_cuts_a_cell_out_and_restores_it()
    {
        var b = TestBoard.FromText(Blank);
        var t = b.TileAt(3, 3);
        // A null obstacle selects the hole tool, which flips the cell between active and cut out.
        t.SetObstacle(null, null, null, null, false);
        Assert.True(b.Pm.IsTileHole(3, 3));
        Assert.False(t.Node.RendererEnabled);
        t.SetObstacle(null, null, null, null, false);
        Assert.True(t.m_isActive);
        Assert.True(t.Node.RendererEnabled);
    }

    [Theory]
    [InlineData(302, TileType.None, false)]   // goal off End
    [InlineData(302, TileType.Start, false)]
    [InlineData(302, TileType.End, true)]
    [InlineData(303, TileType.None, false)]   // escape spawner off Start
    [InlineData(303, TileType.End, false)]
    [InlineData(303, TileType.Start, true)]
    [InlineData(304, TileType.None, false)]   // collect spawner off Start
    [InlineData(304, TileType.Start, true)]
    public void Goals_and_spawners_only_go_on_their_cell_type(int id, TileType type, bool placed)
    {
        var b = TestBoard.FromText(Blank);
        var t = b.TileAt(2, 2);
        // The type is set before placing because SetMidObstacle decides by it. Id 302 needs End,
        // while 303 and 304 need Start.
        t.m_tileType = type;
        t.SetMidObstacle(b.Pm.m_midTileObstacles[b.Pm.FindMidTileObstacle(id, 1)], b.Context.TemplatePool.GAME_OBSTACLE_MID_TILE, b.Pm.m_portals[0], null, null);
        Assert.Equal(placed, t.m_midObstacle.m_isInit);
        // A refused obstacle must leave neither data nor a drawn object, and the cell type stays
        // as it was in both outcomes.
        Assert.Equal(placed, t.m_midObstacleObjc != null);
        Assert.Equal(type, t.m_tileType);
    }

    /// <summary>
    /// An entrance (300) clears End but accepts Start, and an exit (301) clears Start but accepts
    /// End. Portals are therefore placed in each case, where goals and spawners would be refused.
    /// </summary>
    [Theory]
    [InlineData(300, TileType.End, TileType.None, 0)]
    [InlineData(300, TileType.Start, TileType.Start, 0)]
    [InlineData(301, TileType.Start, TileType.None, 1)]
    [InlineData(301, TileType.End, TileType.End, 1)]
    public void Portals_change_the_cell_type_they_cannot_stand_with(int id, TileType before, TileType after, int list)
    {
        var b = TestBoard.FromText(Blank);
        var t = b.TileAt(1, 1);
        t.m_tileType = before;
        t.SetMidObstacle(b.Pm.m_midTileObstacles[b.Pm.FindMidTileObstacle(id, 1)], b.Context.TemplatePool.GAME_OBSTACLE_MID_TILE, b.Pm.m_portals[0], null, null);
        Assert.Equal(after, t.m_tileType);
        Assert.Equal(new[] { t }, b.Pm.m_portals[0][list]);
        // Entrances are list 0 and exits list 1, so 1 - list picks the other one, which must stay
        // empty.
        Assert.Empty(b.Pm.m_portals[0][1 - list]);
    }

    [Fact]
    public void Portals_pair_by_placement_order_unless_numbered()
    {
        var b = TestBoard.FromText("""
            1 2 3 1
            3 %300 %300=5 2
            2 %301 %301 3
            1 2 3 1
            """);
        var entrances = b.Pm.m_portals[0][0];
        var exits = b.Pm.m_portals[0][1];
        // The first entrance takes its place in the order, 0, and the second keeps the 5 written
        // after the equals sign. Both exits are unnumbered and get 0 and 1.
        Assert.Equal(new[] { 0, 5 }, entrances.Select(t => t.m_midObstacle.m_portalNum));
        Assert.Equal(new[] { 0, 1 }, exits.Select(t => t.m_midObstacle.m_portalNum));
    }

    [Fact]
    public void Pieces_under_obstacles_lose_or_keep_their_colour()
    {
        var b = TestBoard.FromText("""
            2@400/1 2@401/1 2@402/1
            1 1 1
            """);
        // The box changes the piece's own sprite and takes its colour, whereas the net is drawn as
        // a separate object over a piece that keeps sprite and colour.
        Assert.Equal(-1, b.At(0, 1)!.m_blockIndex);
        Assert.False(b.Pm.IsNormalBlock(0, 1));
        Assert.Equal("t_box_1", b.At(0, 1)!.Node.Sprite);
        Assert.Equal(2, b.At(1, 1)!.m_blockIndex);
        Assert.Equal("t_net", b.At(1, 1)!.m_obstacleObjc!.Sprite);
        Assert.Equal("block_2", b.At(1, 1)!.Node.Sprite);
        Assert.True(b.Pm.IsSameBlock(1, 1, 2));      // the net lets its piece match
        Assert.True(b.At(2, 1)!.m_isFixed);          // a fixed obstacle fixes its piece
        Assert.True(b.Pm.IsMovable(2, 1, new Vector2(0, 1)));
        // Being fixed does not settle movement by itself: this piece may go up but not to the
        // right.
        Assert.False(b.Pm.IsMovable(2, 1, new Vector2(1, 0)));
        Assert.All(new[] { 0, 1, 2 }, x => Assert.Null(b.At(x, 1)!.Node.TouchArea));
    }

    [Fact]
    public void No_colour_under_an_obstacle_is_drawn_at_random_from_the_colours_in_play_and_colour_0_stays()
    {
        var seen = new HashSet<int>();
        // Each seed gives one draw for the piece written as a dot. The seeds are fixed, so the set
        // of colours found is the same in each run.
        for (int seed = 1; seed <= 40; seed++)
        {
            var b = TestBoard.FromText("0@401/1 .@401/1\n1 1", blockCount: 3, seed: seed);
            // A written 0 is a real colour and must survive under the net; the dot is what asks
            // for a random one.
            Assert.Equal(0, b.At(0, 1)!.m_blockIndex);
            seen.Add(b.At(1, 1)!.m_blockIndex);
        }
        // With three colours in play exactly 0, 1 and 2 may appear. Sorting is needed because a
        // HashSet promises no order.
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(c => c));
    }

    [Fact]
    public void Escape_pieces_become_goal_pieces_with_their_picture()
    {
        var b = TestBoard.FromText("E410 E411\n1 1");
        var lantern = b.At(0, 1)!;
        Assert.Equal(BlockType.Escape, lantern.m_blockType);
        // The two escape pieces differ: 410 is not free to escape anywhere and carries the rune
        // effect, while 411 is free to and has none.
        Assert.True(lantern.m_isGoalBlock && lantern.m_isEscapeBlock && !lantern.m_isEscapeAnyWhere);
        Assert.Equal("t_lantern", lantern.Node.Sprite);
        Assert.NotNull(lantern.m_runeEffect);
        Assert.Equal("Rune Effect", lantern.m_runeEffect!.Name);
        var feather = b.At(1, 1)!;
        Assert.True(feather.m_isEscapeAnyWhere);
        Assert.Null(feather.m_runeEffect);
    }

    [Fact]
    public void The_dust_obstacle_hides_the_piece_behind_its_animation()
    {
        var b = TestBoard.FromText(".@413/1 1\n1 1");
        var p = b.At(0, 1)!;
        Assert.False(p.Node.RendererEnabled);
        Assert.NotNull(p.m_obstacleObjc);
        Assert.Equal("t_fx_dust_b", p.m_obstacleObjc!.Name);
        // Five animation states are accepted, so the test does not depend on which one is chosen.
        Assert.Matches("^Dust Ani 0[1-5]$", p.m_obstacleObjc.AnimationState);
    }

    [Fact]
    public void Base_group_picture_spans_the_group_and_turns_for_a_sideways_group()
    {
        var b = TestBoard.FromText(Blank);
        var pm = b.Pm;
        pm.SetBaseTileWithDelete(pm.FindBaseTileObstacle(100, 1), new Vector2(1, 1), 0);
        var anchor = b.TileAt(1, 1);
        var centre = (pm.ExchangePos(1, 1) + pm.ExchangePos(2, 2)) / 2;
        // ExchangePos gives board coordinates, so the tile parent's world position is subtracted.
        // The middle of a 2 by 2 group lies halfway between its opposite corner cells.
        Assert.Equal(centre, anchor.m_baseObstacleObjc!.WorldPosition - pm.m_tileParent.WorldPosition);
        Assert.Equal(0f, anchor.m_baseObstacleObjc.LocalRotation);
        Assert.Null(b.TileAt(2, 2).m_baseObstacleObjc);
        // The far cell has no picture, but the shared number ties it to the anchor.
        Assert.Equal(anchor.m_findNum, b.TileAt(2, 2).m_findNum);

        // Row 4 is the top row, so this group fits only because it is one row high. It lies clear
        // of the slab in rows 1 and 2, so placing it removes nothing.
        pm.SetBaseTileWithDelete(pm.FindBaseTileObstacle(101, 1), new Vector2(0, 4), 0);
        Assert.Equal(90f, b.TileAt(0, 4).m_baseObstacleObjc!.LocalRotation);
    }
}
