/*
 * Checks how the obstacle catalogue is parsed and written, how its entries are copied, and how a
 * look is chosen from hit points. Parse turns a JSON document into four lists and notes what it
 * cannot use in Problems and the log instead of throwing. Copy carries an entry's values into a
 * fresh obstacle but leaves some members out, and the tests fix which. TestBoard.Catalog is
 * shared, so tests read it and must not change it.
 */
using System.Numerics;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class CatalogTests
{
    [Fact]
    public void Catalogue_document_fills_the_four_lists_with_defaults_for_absent_members()
    {
        var c = TestBoard.Catalog;
        Assert.Empty(c.Problems);
        Assert.Equal(2, c.baseTileObstacles.Count);
        Assert.Equal(7, c.tileObstacles.Count);
        Assert.Equal(8, c.midTileObstacles.Count);
        Assert.Equal(12, c.blockObstacles.Count);

        // Slab, portal and box are taken at index 0 and so depend on the document's order; the
        // other entries are found by flag or id.
        var slab = c.baseTileObstacles[0];
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, slab.m_findPos);
        Assert.Equal("t_slab_stage", slab.spMissionStage);
        Assert.Equal(100f, slab.m_addRatio);

        var belt = c.tileObstacles.Find(o => o.m_isBelt)!;
        Assert.Equal(new Vector2(0, 1), belt.m_beltMovePos);

        var portal = c.midTileObstacles[0];
        Assert.Equal(-1, portal.m_portalNum);
        Assert.Equal(30f, c.midTileObstacles.Find(o => o.m_isCollectStart)!.m_addRatio);

        var box = c.blockObstacles[0];
        Assert.True(box.m_isPassable);
        Assert.False(c.blockObstacles.Find(o => o.m_obstacleId == 401)!.m_isPassable);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, -1) }, c.blockObstacles.Find(o => o.m_obstacleId == 402)!.m_movablePos);
        // The present flag and the play state of a box are never taken from the catalogue.
        Assert.All(c.blockObstacles, o => Assert.False(o.m_isInit));
        Assert.False(c.blockObstacles.Find(o => o.m_obstacleId == 415)!.m_isOpenBreakable);
    }

    [Fact]
    public void A_broken_entry_is_skipped_and_named_the_rest_kept()
    {
        var log = new MemoryLog();
        // Four entries, three of them named as problems, yet two stay in the list: being named
        // does not by itself remove an entry. The last repeats id 200 with 1 hit point. A number
        // in place of midTileObstacles does not stop tileObstacles from being read.
        var c = ObstacleCatalog.Parse("""
            { "tileObstacles": [ {"m_obstacleId": 200, "m_obstacleHp": 1},
                                 {"m_obstacleId": "two hundred"},
                                 {"m_obstacleId": 202, "m_beltMovePos": [1]},
                                 {"m_obstacleId": 200, "m_obstacleHp": 1, "m_name": "again"} ],
              "midTileObstacles": 5 }
            """, log);
        Assert.Equal(2, c.tileObstacles.Count);
        Assert.Contains(c.Problems, p => p.Contains("tileObstacles[1]"));
        Assert.Contains(c.Problems, p => p.Contains("tileObstacles[2]"));
        Assert.Contains(c.Problems, p => p.Contains("tileObstacles[3]") && p.Contains("first entry wins"));
        Assert.Contains(c.Problems, p => p.Contains("midTileObstacles"));
        Assert.True(log.Contains("tileObstacles[1]", LogLevel.Error));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_catalogue_gives_empty_lists_and_says_so(string text)
    {
        var log = new MemoryLog();
        var c = ObstacleCatalog.Parse(text, log);
        Assert.Empty(c.tileObstacles);
        // One problem covers the whole document, whether it fails to parse or has an array at its
        // root.
        Assert.Single(c.Problems);
        Assert.True(log.Contains("no obstacles are available", LogLevel.Error));
    }

    [Fact]
    public void Catalogue_writes_and_reads_back_the_same()
    {
        var json = TestBoard.Catalog.ToJson();
        var again = ObstacleCatalog.Parse(json, new MemoryLog());
        Assert.Empty(again.Problems);
        // Comparing the texts covers whatever ToJson writes, without a line here for each member.
        Assert.Equal(json, again.ToJson());
    }

    [Fact]
    public void Tile_copy_takes_everything_but_the_present_flag_and_the_base_mission_picture()
    {
        var entry = TestBoard.Catalog.baseTileObstacles[0];
        var copy = new TileObstacle();
        copy.Copy(entry);
        Assert.Equal(entry.m_obstacleId, copy.m_obstacleId);
        Assert.Equal(entry.m_name, copy.m_name);
        Assert.True(copy.m_isFind && copy.m_isBase && copy.m_isBreakable);
        // The lists are shared by reference, so a change made through the copy would reach the
        // catalogue entry too.
        Assert.Same(entry.m_findPos, copy.m_findPos);
        Assert.Same(entry.m_sprites, copy.m_sprites);
        // The entry holds t_slab_stage, so null shows that the picture was not carried over.
        Assert.Null(copy.spMissionStage);
        Assert.False(copy.m_isInit);
    }

    [Fact]
    public void Middle_copy_leaves_out_name_and_pair_number()
    {
        // Members that Copy leaves out get values unlike those of a new obstacle, so taking them
        // would show: m_portalNum is 4 here and must stay -1 in the copy.
        var entry = new MidTileObstacle { m_name = "p", m_obstacleId = 300, m_portalNum = 4, m_isPortalStart = true, m_isBubbleEnd = true, m_ExpandPos = Vector2.UnitX, spMissionStage = "s", m_audioClip = "a" };
        var copy = new MidTileObstacle();
        copy.Copy(entry);
        Assert.Equal("", copy.m_name);
        Assert.Equal(-1, copy.m_portalNum);
        Assert.Null(copy.spMissionStage);
        Assert.True(copy.m_isPortalStart && copy.m_isBubbleEnd);
        Assert.Equal(Vector2.UnitX, copy.m_ExpandPos);
        Assert.Equal("a", copy.m_audioClip);
    }

    [Fact]
    public void Piece_copy_leaves_out_random_movement_escape_anywhere_and_the_open_state()
    {
        // m_isOpen and m_isOpenBreakable are both true here, but Copy takes the first and leaves
        // out the second.
        var entry = new BlockObstacle
        {
            m_name = "x", m_obstacleId = 9, m_isRandomMoving = true, m_isEscapeAnyWhere = true, m_isOpenBreakable = true,
            m_isOpen = true, m_isBigBlock = true, m_isPassable = false, spMissionStage = "s", m_movingPos = Vector2.UnitY,
        };
        var copy = new BlockObstacle();
        copy.Copy(entry);
        Assert.Equal("x", copy.m_name);
        Assert.False(copy.m_isRandomMoving);
        Assert.False(copy.m_isEscapeAnyWhere);
        Assert.False(copy.m_isOpenBreakable);
        Assert.Null(copy.spMissionStage);
        Assert.True(copy.m_isOpen && copy.m_isBigBlock);
        Assert.False(copy.m_isPassable);
        Assert.Equal(Vector2.UnitY, copy.m_movingPos);
        Assert.Same(entry.m_blockPos, copy.m_blockPos);
    }

    /// <summary>
    /// With three sprites the index is hp - 1, held within 0 to 2: 0 gives c1, 2 gives c2, 9 gives
    /// c3. Break effects are indexed by hp itself, held at the last: 0 gives b0, while 1 and 9 give
    /// b1.
    /// </summary>
    [Theory]
    [InlineData(0, "c1")]
    [InlineData(1, "c1")]
    [InlineData(2, "c2")]
    [InlineData(3, "c3")]
    [InlineData(9, "c3")]
    public void Looks_are_chosen_by_hit_points(int hp, string sprite)
    {
        var o = new TileObstacle { m_sprites = new() { "c1", "c2", "c3" }, m_parBreaks = new() { "b0", "b1" } };
        Assert.Equal(sprite, o.SpriteForHp(hp));
        Assert.Equal("c3", o.LastSprite);
        Assert.Equal(hp == 0 ? "b0" : "b1", o.BreakEffectForHp(hp));
    }
}
