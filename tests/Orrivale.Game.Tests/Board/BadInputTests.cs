/*
 * Feeds damaged level documents to the loader and checks what is reported, what stands on the
 * board and whether play starts. StartFromResource stores a document as text and starts the game,
 * so parsing and logging take part; Load hands a built LevelData to a TestBoard, which suits
 * faults in cells and maps. Level supplies a sound 3 × 3 level for a test to spoil. Cells are
 * stored by row, cells[y][x], while TileAt, At and the messages put x first.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

/// <summary>Broken level documents are reported, never thrown: what cannot be placed is skipped, a level
/// without a buildable map is refused.</summary>
public class BadInputTests
{
    /// <summary>
    /// Thirteen integers, the length the reader asks for. Entry 0 is the piece code, and entry 5
    /// set to 0 makes the cell a hole. Entries 1, 6, 8 and 11 hold the id of a piece, base, middle
    /// or tile obstacle, each followed by its hit points; -1 or 0 here means none.
    /// </summary>
    private static int[] Cell(int piece = 1) => new[] { piece, -1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>A 3 × 3 level of plain pieces, id 5, with the given number of maps.</summary>
    private static LevelData Level(int maps = 1)
    {
        var level = new LevelData { id = 5, mapCount = maps, moveCount = 10, blockCount = 4 };
        for (int k = 0; k < maps; k++)
        {
            var map = new MapData();
            // Cell runs anew for each position, so a test can change one array without touching
            // its neighbours.
            for (int y = 0; y < 3; y++) map.cells.Add(Enumerable.Range(0, 3).Select(_ => Cell()).ToList());
            level.mapData.Add(map);
        }
        return level;
    }

    private static TestBoard Load(LevelData level) =>
        TestBoard.FromLevel(level, layout: new BoardLayout { Columns = 3, Rows = 3 });

    private static (PuzzleManager pm, MemoryLog log, LevelLoadReport report) StartFromResource(string? text)
    {
        var resources = new MemoryTextResources();
        // Null adds no resource, which is reported as missing; an empty string is a resource
        // without content, reported as empty.
        if (text != null) resources.Add("Levels/level_5", text);
        var log = new MemoryLog();
        var ctx = GameContext.Headless(1, TestBoard.Catalog, resources, log);
        var pm = new PuzzleManager(ctx, new BoardLayout { Columns = 3, Rows = 3 });
        // Set before StartGame, since it decides which resource is read: 5 leads to
        // Levels/level_5.
        pm.LevelManager.currentLevel = 5;
        return (pm, log, pm.StartGame());
    }

    [Theory]
    [InlineData("{\"id\": 5, \"mapData\": [", "does not parse")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("", "empty")]
    [InlineData(null, "missing")]
    [InlineData("{\"id\": 5, \"mapCount\": 0, \"mapData\": []}", "no map to build")]
    public void A_level_that_cannot_be_built_is_refused_and_not_started(string? text, string why)
    {
        var (pm, log, report) = StartFromResource(text);
        Assert.False(report.Success);
        Assert.False(pm.IsStarted);
        var message = Assert.Single(report.Problems, p => p.Contains(why));
        Assert.StartsWith("Level 5", message);
        Assert.True(log.Contains(why, LogLevel.Error));
    }

    [Fact]
    public void A_misspelt_literal_is_named_by_line_and_column_with_a_short_excerpt_on_one_line()
    {
        // the parser's own message quotes the rest of the document from the bad literal on
        var text = "{\"id\": 5,\n  \"isHard\": tru,\n  \"mapData\": [" + string.Join(",", Enumerable.Repeat("{\"cells\": []}", 5000)) + "]}";
        var (_, _, report) = StartFromResource(text);
        var message = Assert.Single(report.Problems);
        Assert.StartsWith("Level 5: the level document does not parse at line 2, column ", message);
        Assert.Contains("tru", message);
        Assert.DoesNotContain('\n', message);
        Assert.True(message.Length < 300, message);
    }

    /// <summary>
    /// One step past a limit in each case, with the other two sizes kept small so that a single
    /// limit is broken.
    /// </summary>
    [Theory]
    [InlineData(LevelReader.MaxBoardSide + 1, 3, 1, "larger than the 32 × 32")]
    [InlineData(3, LevelReader.MaxBoardSide + 1, 1, "larger than the 32 × 32")]
    [InlineData(3, 3, LevelReader.MaxMaps + 1, "more than the 50")]
    public void A_level_beyond_the_board_limits_is_refused(int rows, int columns, int maps, string why)
    {
        var level = new LevelData { id = 5, mapCount = maps, moveCount = 10, blockCount = 4 };
        for (int k = 0; k < maps; k++)
        {
            var map = new MapData();
            for (int y = 0; y < rows; y++) map.cells.Add(Enumerable.Range(0, columns).Select(_ => Cell()).ToList());
            level.mapData.Add(map);
        }
        var (pm, _, report) = StartFromResource(level.ToDocument());
        Assert.False(report.Success);
        Assert.False(pm.IsStarted);
        Assert.Contains(report.Problems, p => p.Contains(why));
    }

    [Fact]
    public void A_readable_level_from_the_resources_starts()
    {
        var (pm, _, report) = StartFromResource(Level().ToDocument());
        Assert.True(report.Success);
        Assert.Empty(report.Problems);
        Assert.True(pm.IsStarted);
    }

    [Fact]
    public void A_cell_record_of_the_wrong_length_is_named_and_left_a_blank_cell()
    {
        var level = Level();
        // Row 2, column 1, hence x 1, y 2 in the message. The whole record is dropped, piece code
        // 2 included, rather than padded to thirteen.
        level.mapData[0].cells[2][1] = new[] { 2, -1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };  // 12 integers: would be a hole
        var b = Load(level);
        Assert.True(b.Report.Success);
        var message = Assert.Single(b.Report.Problems);
        Assert.Contains("Level 5, map 0, cell (x 1, y 2)", message);
        Assert.Contains("12 integers", message);
        var t = b.TileAt(1, 2);
        Assert.True(t.m_isActive);
        Assert.Equal(TileType.Start, t.m_tileType);   // as the blank grid made it
        Assert.Null(b.At(1, 2));
        Assert.NotNull(b.At(0, 2));
    }

    [Theory]
    [InlineData("[1, -1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0.5]", "entry 12")]
    [InlineData("[1, -1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, \"x\"]", "entry 12")]
    [InlineData("7", "not an array")]
    [InlineData("[1, -1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0]", "14 integers")]
    public void A_cell_record_that_is_not_thirteen_integers_is_named(string record, string why)
    {
        // Three opening brackets occur where a map's rows begin, so the cell at x 0, y 0 is the
        // one replaced. The pattern must match the written JSON to the character; otherwise
        // nothing changes and the check for a problem fails.
        var json = Level().ToJson().Replace("[[[1,-1,0,0,0,1,0,0,0,0,0,0,0],", $"[[{record},");
        var (pm, log, report) = StartFromResource(json);
        Assert.True(report.Success);
        Assert.Contains(report.Problems, p => p.Contains("map 0, cell (x 0, y 0)") && p.Contains(why));
        Assert.True(pm.IsStarted);
        Assert.True(log.Contains("cell (x 0, y 0)", LogLevel.Error));
    }

    /// <summary>
    /// The number used is the smallest of the count, the maps held and 4: counting 3 but holding 2
    /// uses 2, and 6 of both uses 4.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1)]   // counts more maps than it holds
    [InlineData(1, 2, 1)]   // holds more maps than it counts
    [InlineData(3, 2, 2)]
    [InlineData(6, 6, 4)]   // more maps than the scene has
    public void A_map_count_that_does_not_match_its_maps_uses_the_maps_it_can(int mapCount, int maps, int used)
    {
        var level = Level(maps);
        level.mapCount = mapCount;
        var b = Load(level);
        Assert.True(b.Report.Success);
        Assert.NotEmpty(b.Report.Problems);
        // Loading corrects the level data itself, so count and list agree again and a level
        // written back has the same number of maps.
        Assert.Equal(used, b.Level.levelData.mapCount);
        Assert.Equal(used, b.Level.levelData.mapData.Count);
        Assert.Equal(Enumerable.Range(0, used), b.Pm.Static.s_selectedMapIds);
        Assert.Equal(used, BoardWriter.Write(b.Pm).mapData.Count);
    }

    /// <summary>
    /// index is where the obstacle's id stands in the record. Id and hit points must both match an
    /// entry: base obstacle 100 is found with 1 hit point in the test of groups below, but not with
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(1, 999, "piece obstacle (id 999, hp 1)")]
    [InlineData(1, 400, "piece obstacle (id 400, hp 7)")]
    [InlineData(6, 100, "base obstacle (id 100, hp 7)")]
    [InlineData(8, 300, "middle obstacle (id 300, hp 7)")]
    [InlineData(11, 200, "tile obstacle (id 200, hp 7)")]
    public void An_obstacle_the_catalogue_lacks_is_skipped_with_its_cell(int index, int id, string named)
    {
        var level = Level();
        var c = level.mapData[0].cells[1][2];
        c[index] = id;
        c[index + 1] = id == 999 ? 1 : 7;
        var b = Load(level);
        Assert.True(b.Report.Success);
        var message = Assert.Single(b.Report.Problems);
        Assert.Contains("map 0, cell (x 2, y 1)", message);
        Assert.Contains(named, message);
        var t = b.TileAt(2, 1);
        Assert.False(t.m_baseObstacle.m_isInit || t.m_midObstacle.m_isInit || t.m_obstacle.m_isInit);
        // An obstacle at entry 1 belongs to the piece, so skipping it leaves the cell without one;
        // the other kinds are skipped and the plain piece stays.
        if (index == 1) Assert.Null(b.At(2, 1)); else Assert.NotNull(b.At(2, 1));
    }

    [Theory]
    [InlineData(77)]
    [InlineData(400)] // a box id is no escape piece
    public void A_piece_code_that_names_nothing_places_no_piece(int code)
    {
        var level = Level();
        level.mapData[0].cells[0][0][0] = code;
        var b = Load(level);
        Assert.Contains(b.Report.Problems, p => p.Contains($"piece code {code}") && p.Contains("cell (x 0, y 0)"));
        Assert.Null(b.At(0, 0));
    }

    [Fact]
    public void Pieces_on_holes_and_walls_are_removed_and_bad_cell_values_fall_back()
    {
        // Five edits follow, four in separate cells and one to blockCount, and each gives one of
        // the five problems counted below. The 9 in blockCount is brought down to 6.
        var level = Level();
        level.mapData[0].cells[1][0][5] = 0;                                   // a hole with a piece
        level.mapData[0].cells[1][1][11] = 201; level.mapData[0].cells[1][1][12] = 1; // a wall with a piece
        level.mapData[0].cells[1][2][3] = 7;                                   // no such tile type
        level.mapData[0].cells[0][2][4] = 9;                                   // no such gravity
        level.blockCount = 9;
        var b = Load(level);
        Assert.True(b.Report.Success);
        Assert.Null(b.At(0, 1));
        Assert.Null(b.At(1, 1));
        Assert.Equal(TileType.None, b.TileAt(2, 1).m_tileType);
        Assert.Equal(GravityType.Down, b.TileAt(2, 0).m_gravityType);
        Assert.Equal(6, b.Level.levelData.blockCount);
        Assert.Equal(5, b.Report.Problems.Count);
        Assert.Contains(b.Report.Problems, p => p.Contains("cell (x 0, y 1)") && p.Contains("hole"));
        Assert.Contains(b.Report.Problems, p => p.Contains("cell (x 1, y 1)") && p.Contains("wall"));
    }

    [Fact]
    public void Extra_rows_and_columns_are_skipped()
    {
        var level = Level();
        level.mapData[0].cells.Add(new List<int[]> { Cell(), Cell(), Cell() });
        // Row 0 now has a fourth cell and the map a fourth row; each gives one problem, and row 2
        // keeps its pieces.
        level.mapData[0].cells[0].Add(Cell());
        var b = Load(level);
        Assert.True(b.Report.Success);
        Assert.Equal(2, b.Report.Problems.Count);
        Assert.All(Enumerable.Range(0, 3), x => Assert.NotNull(b.At(x, 2)));
    }

    [Fact]
    public void Groups_that_do_not_fit_are_skipped()
    {
        var level = Level();
        // From x 2, y 2 a 2 × 2 group would reach x 3 and y 3, past the last index of 2. It is not
        // cut down to its first cell: neither slab nor crate is placed there.
        level.mapData[0].cells[2][2][6] = 100; level.mapData[0].cells[2][2][7] = 1;   // 2×2 slab at the corner
        level.mapData[0].cells[2][2][1] = 403; level.mapData[0].cells[2][2][2] = 1;   // 2×2 crate at the corner
        var b = Load(level);
        Assert.Equal(2, b.Report.Problems.Count(p => p.Contains("does not fit")));
        Assert.False(b.TileAt(2, 2).m_baseObstacle.m_isInit);
        Assert.Null(b.At(2, 2));
    }

    [Fact]
    public void Member_of_the_wrong_type_keeps_its_default()
    {
        // A member of the wrong type is reported and the level still loads, with moveCount left at
        // 0 instead of the 10 that Level gave it.
        var json = Level().ToJson().Replace("\"moveCount\":10", "\"moveCount\":\"ten\"").Replace("\"isHard\":false", "\"isHard\":\"no\"");
        var (pm, _, report) = StartFromResource(json);
        Assert.True(report.Success);
        Assert.Contains(report.Problems, p => p.Contains("\"moveCount\""));
        Assert.Contains(report.Problems, p => p.Contains("\"isHard\""));
        Assert.Equal(0, pm.LevelManager.levelData.moveCount);
    }
}
