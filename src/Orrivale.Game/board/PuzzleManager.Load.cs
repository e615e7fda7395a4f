using System.Numerics;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Turning the loaded level document into the board of every map.</summary>
public partial class PuzzleManager
{
    /// <summary>Resets the board and loads the level, building its board: currentLevel from the resources in
    /// play, the editor's copy or the server in edit mode, or the given document (a copy of it is played,
    /// sharing its cells, which nothing writes).
    /// The callback hears how it went; the returned report is the same object, complete once the load is
    /// done (at once, except for a server load).</summary>
    public LevelLoadReport LoadData(LevelData? document = null, Action<LevelLoadReport>? callback = null)
    {
        Reset();
        if (document != null)
        {
            var report = new LevelLoadReport(document.id);
            LevelManager.levelData = document.PlayCopy();
            report.Success = true;
            BuildBoard(report);
            callback?.Invoke(report);
            return report;
        }
        LevelLoadReport? result = null;
        LevelManager.LoadLevelData(LevelManager.currentLevel, !IsEditMode, (LevelLoadReport r) =>
        {
            if (r.Success)
            {
                // The level played is a copy: play and a reset must not wear down the editor's saved record.
                if (ReferenceEquals(LevelManager.levelData, LevelManager.editorLevelData))
                    LevelManager.levelData = LevelManager.editorLevelData!.Clone();
                BuildBoard(r);
            }
            result = r;
            callback?.Invoke(r);
        });
        return result ?? new LevelLoadReport(LevelManager.currentLevel);
    }

    private void Problem(LevelLoadReport report, string message, LogLevel level = LogLevel.Error) =>
        LevelManager.Problem(report, message, level);

    /// <summary>The board builder. Bad input never throws: what cannot be placed is skipped with a message
    /// naming level, map and cell; a level with no map to build is refused (report.Success false).</summary>
    private void BuildBoard(LevelLoadReport report)
    {
        var level = LevelManager.levelData;
        var name = LevelManager.LevelName(level.id > 0 ? level.id : report.Level);

        // Maps: as many as the document both counts and holds, and the scene can show.
        int mapCount = level.mapCount;
        int maps = Math.Min(mapCount, level.mapData.Count);
        if (mapCount != level.mapData.Count)
            Problem(report, $"{name}: \"mapCount\" is {mapCount} but the document holds {level.mapData.Count} map(s); {Math.Max(0, maps)} map(s) are used");
        if (maps > m_mapObjects.Length)
        {
            Problem(report, $"{name}: {maps} maps but the board has only {m_mapObjects.Length}; the first {m_mapObjects.Length} are used");
            maps = m_mapObjects.Length;
        }
        if (maps < 1)
        {
            Problem(report, $"{name}: no map to build; the level is refused");
            level.mapCount = 0;
            report.Success = false;
            return;
        }
        if (level.mapData.Count > maps) level.mapData.RemoveRange(maps, level.mapData.Count - maps);
        level.mapCount = maps;

        if (level.blockCount < 1 || level.blockCount > Define.BLOCK_COUNT_MAX)
        {
            var fixedCount = Math.Clamp(level.blockCount, 1, Define.BLOCK_COUNT_MAX);
            Problem(report, $"{name}: \"blockCount\" {level.blockCount} is outside 1..{Define.BLOCK_COUNT_MAX}; {fixedCount} is used", LogLevel.Warning);
            level.blockCount = fixedCount;
        }
        LevelManager.SetBlockTypeCount(level.blockCount);
        PrepareEditorMissions();

        // Reset built the grids of the blank level; rebuild for the level's own map count.
        RemoveAllMap();
        for (int k = 0; k < maps; k++) SetTiles(k);

        for (int i = 0; i < maps; i++)
        {
            ResetEditorToggles(i);
            Static.s_selectedMapIndex = i;
            SetMapParents(i);
            m_baseTileChecker.Clear();
            m_bigBlockChecker.Clear();
            var map = level.mapData[i];
            foreach (var mission in map.missions) mission.spMission = MissionSprite(mission.id);
            BuildMap(report, name, i, map);
        }

        Static.s_selectedMapIndex = 0;
        RefreshEditorPanel(false);
        SetMapData(0);
    }

    private void BuildMap(LevelLoadReport report, string name, int k, MapData map)
    {
        int V = m_boardSizeV, H = m_boardSizeH;
        if (map.cells.Count > V)
            Problem(report, $"{name}, map {k}: {map.cells.Count} rows but the board has {V}; rows {V}.. are skipped");
        else if (map.cells.Count < V && map.cells.Count > 0)
            Problem(report, $"{name}, map {k}: {map.cells.Count} rows but the board has {V}; the missing cells stay plain", LogLevel.Warning);
        var tiles = m_mapTiles[k];
        var blocks = m_mapBlocks[k];
        var templates = Context.TemplatePool;
        bool wideReported = false;
        for (int y = 0; y < map.cells.Count && y < V; y++)
        {
            var row = map.cells[y];
            if (row.Count > H && !wideReported)
            {
                Problem(report, $"{name}, map {k}, row {y}: {row.Count} cells but the board has {H} columns; the extra cells are skipped");
                wideReported = true;
            }
            for (int x = 0; x < row.Count && x < H; x++)
            {
                var c = row[x];
                if (c == null || c.Length != Define.CELL_RECORD_LENGTH)
                {
                    Problem(report, $"{CellWhere(name, k, x, y)}: the cell record has {c?.Length ?? 0} integers, not {Define.CELL_RECORD_LENGTH}; the cell is left plain");
                    continue;
                }
                var tile = tiles[y][x]!;

                // 1-3: the piece.
                var (kind, colour, codeOk) = DecodePieceCode(c[0]);
                if (!codeOk)
                    Problem(report, $"{CellWhere(name, k, x, y)}: piece code {c[0]} names no piece (no escape piece has id {c[0]}); {(c[1] < 1 ? "no piece is placed" : "a random colour is used")}");
                if (c[1] < 1)
                {
                    if (codeOk && colour >= 0)
                    {
                        if (colour >= Define.BLOCK_COUNT_MAX && kind != BlockType.Star && kind != BlockType.Escape)
                            Problem(report, $"{CellWhere(name, k, x, y)}: piece colour {colour} has no picture", LogLevel.Warning);
                        SetBlock(colour, kind, x, y, k);
                    }
                }
                else
                {
                    int index = FindBlockObstacle(c[1], c[2]);
                    if (index < 0)
                    {
                        Problem(report, $"{CellWhere(name, k, x, y)}: the catalogue has no piece obstacle (id {c[1]}, hp {c[2]}); no piece is placed");
                    }
                    else if (m_blockObstacles[index].m_isBigBlock)
                    {
                        if (blocks[y][x] == null && !SetBigBlockWithDelete(index, x, y, k))
                            Problem(report, $"{CellWhere(name, k, x, y)}: big block (id {c[1]}, hp {c[2]}) does not fit here or overlaps another; skipped");
                    }
                    else
                    {
                        SetBlockObs(codeOk ? colour : -1, codeOk ? kind : BlockType.None, x, y, index, k);
                    }
                }

                // 4: the cell itself.
                var tileType = c[3];
                if (tileType < 0 || tileType > (int)TileType.End)
                {
                    Problem(report, $"{CellWhere(name, k, x, y)}: tile type {tileType} is not None 0, Start 1 or End 2; None is used", LogLevel.Warning);
                    tileType = 0;
                }
                tile.m_tileType = (TileType)tileType;
                var gravity = c[4];
                if (gravity < 0 || gravity > (int)GravityType.Right)
                {
                    Problem(report, $"{CellWhere(name, k, x, y)}: gravity {gravity} is not Down 0, Up 1, Left 2 or Right 3; Down is used", LogLevel.Warning);
                    gravity = 0;
                }
                tile.m_gravityType = (GravityType)gravity;
                tile.SetActive(c[5] != 0);
                if (IsEditMode) tile.ShowDirection(); else tile.HideDirection();

                // 5: base layer (a group already placed from an earlier cell covers this one).
                if (c[6] > 0 && !(tile.m_findNum >= 0 && HasBaseGroup(tile.m_findNum)))
                {
                    int index = FindBaseTileObstacle(c[6], c[7]);
                    if (index < 0)
                        Problem(report, $"{CellWhere(name, k, x, y)}: the catalogue has no base obstacle (id {c[6]}, hp {c[7]}); skipped");
                    else if (!SetBaseTileWithDelete(index, new Vector2(x, y), k))
                        Problem(report, $"{CellWhere(name, k, x, y)}: base group (id {c[6]}, hp {c[7]}) does not fit here or overlaps another; skipped");
                }

                // 6: middle layer.
                if (c[8] > 0)
                {
                    int index = FindMidTileObstacle(c[8], c[9]);
                    if (index < 0)
                    {
                        Problem(report, $"{CellWhere(name, k, x, y)}: the catalogue has no middle obstacle (id {c[8]}, hp {c[9]}); skipped");
                    }
                    else
                    {
                        int tx = x, ty = y;
                        var cell = tile;
                        tile.SetMidObstacle(m_midTileObstacles[index], templates.GAME_OBSTACLE_MID_TILE, m_portals[k],
                            _ => SetObstacleTileToggle(tx, ty, k), id => RemoveObstacleOn(k, cell.m_midObstacle, id));
                        if (!tile.m_midObstacle.m_isInit)
                            Problem(report, $"{CellWhere(name, k, x, y)}: middle obstacle (id {c[8]}, hp {c[9]}) cannot stand on a {tile.m_tileType} cell; skipped", LogLevel.Warning);
                        else if (c[10] >= 0)
                            tile.m_midObstacle.m_portalNum = c[10];
                    }
                }

                // 7: tile layer.
                if (c[11] > 0)
                {
                    int index = FindTileObstacle(c[11], c[12]);
                    if (index < 0)
                    {
                        Problem(report, $"{CellWhere(name, k, x, y)}: the catalogue has no tile obstacle (id {c[11]}, hp {c[12]}); skipped");
                    }
                    else
                    {
                        int tx = x, ty = y;
                        var cell = tile;
                        tile.SetObstacle(m_tileObstacles[index], templates.GAME_OBSTACLE_TILE,
                            _ => SetObstacleTileToggle(tx, ty, k), id => RemoveObstacleOn(k, cell.m_obstacle, id), false);
                    }
                }

                // Nothing stands on a cell that is not part of the board, or filled by a wall.
                if (blocks[y][x] != null && (!tile.m_isActive || !tile.m_isPassable))
                {
                    Problem(report, $"{CellWhere(name, k, x, y)}: a piece on a {(tile.m_isPassable ? "hole" : "wall")} cell; the piece is removed", LogLevel.Warning);
                    RemoveBlockAt(x, y, k);
                }
                if (IsEditMode) tile.ShowDirection(); else tile.HideDirection();
            }
        }

        for (int y = 0; y < V; y++)
        for (int x = 0; x < H; x++)
            if (tiles[y][x] is { } t && t.IsBelt()) OnBeltLoaded(t);

        var portals = m_portals[k];
        if (portals[0].Count != portals[1].Count)
            Problem(report, $"{name}, map {k}: {portals[0].Count} portal entrance(s) but {portals[1].Count} exit(s)", LogLevel.Warning);
    }

    // Made only for a problem: the cells of every start were each given their text before.
    private static string CellWhere(string name, int k, int x, int y) => $"{name}, map {k}, cell (x {x}, y {y})";

    // A loop, not Exists with a lambda: the lambda captured the cell, a new object for every cell loaded.
    private bool HasBaseGroup(int baseNum)
    {
        foreach (var r in m_baseTileChecker)
            if (r.m_baseNum == baseNum) return true;
        return false;
    }

    /// <summary>Kind and colour of a piece code; ok false when the code names nothing.</summary>
    public (BlockType kind, int colour, bool ok) DecodePieceCode(int g)
    {
        if (g < 0) return (BlockType.None, g, true);
        if (g <= 9) return (BlockType.None, g, true);
        if (g <= 19) return (BlockType.LineH, g - 10, true);
        if (g <= 29) return (BlockType.LineV, g - 20, true);
        if (g <= 39) return (BlockType.Bomb, g - 30, true);
        if (g <= 50) return (BlockType.Fly, g - 40, true);
        if (g == Define.STAR_INDEX) return (BlockType.Star, Define.STAR_INDEX, true);
        var entry = FindBlockObstacleById(g);
        if (entry is { m_isEscapeBlock: true }) return (BlockType.Escape, g, true);
        return (BlockType.None, g, false);
    }

    /// <summary>The piece code written for a piece.</summary>
    public static int EncodePieceCode(Block? block)
    {
        if (block == null) return -1;
        return block.m_blockType switch
        {
            BlockType.Bomb => block.m_blockIndex + 30,
            BlockType.LineV => block.m_blockIndex + 20,
            BlockType.LineH => block.m_blockIndex + 10,
            BlockType.Fly => block.m_blockIndex + 40,
            _ => block.m_blockIndex,
        };
    }

    /// <summary>The mission picture of a mission id.</summary>
    public string? MissionSprite(int id)
    {
        var pool = Context.SpritePool;
        if (id >= 0 && id <= 10) return pool.GetSprite(SpritePool.BlockSprite(id));
        if (id == Define.OBSTACLE_ID_LINE) return pool.spObstacleLine;
        if (id == Define.OBSTACLE_ID_BOMB) return pool.spObstacleBomb;
        if (id == Define.OBSTACLE_ID_SCORE) return pool.spObstacleScore;
        if (id < 100) return null;
        foreach (var o in m_blockObstacles) if (o.m_obstacleId == id) return o.m_missionSprite;
        foreach (var o in m_tileObstacles) if (o.m_obstacleId == id) return o.m_missionSprite;
        foreach (var o in m_baseTileObstacles) if (o.m_obstacleId == id) return o.spMissionStage;
        foreach (var o in m_midTileObstacles) if (o.m_obstacleId == id) return o.m_missionSprite;
        return null;
    }

    // Hooks: belts get their corner pictures (belts), the editor prepares its panel.
    partial void OnBeltLoaded(Tile belt);
    partial void PrepareEditorMissions();
    partial void ResetEditorToggles(int mapIndex);
}
