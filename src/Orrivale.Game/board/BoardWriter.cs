using System.Text.Json;

namespace Orrivale.Game;

/// <summary>
/// Writes the board back as level-document cells: 13 integers per cell, in the order the loader reads
/// them. The editor saves through it; tools and tests use it to compare boards.
/// </summary>
public static class BoardWriter
{
    /// <summary>The cell record of (x, y) on map k.</summary>
    public static int[] WriteCell(PuzzleManager pm, int mapIndex, int x, int y)
    {
        var c = new int[Define.CELL_RECORD_LENGTH];
        var tile = pm.m_mapTiles[mapIndex][y][x];
        var block = pm.m_mapBlocks[mapIndex][y][x];
        c[0] = PuzzleManager.EncodePieceCode(block);
        if (block != null && block.m_obstacle.m_isInit)
        {
            c[1] = block.m_obstacle.m_obstacleId;
            c[2] = block.m_obstacle.m_obstacleHp;
        }
        else
        {
            c[1] = -1;
            c[2] = 0;
        }
        if (tile == null)
        {
            // A map that was never built: an active plain cell, as a blank map would have it.
            c[5] = 1;
            return c;
        }
        c[3] = (int)tile.m_tileType;
        c[4] = (int)tile.m_gravityType;
        c[5] = tile.m_isActive ? 1 : 0;
        if (tile.m_baseObstacle.m_isInit)
        {
            c[6] = tile.m_baseObstacle.m_obstacleId;
            c[7] = tile.m_baseObstacle.m_obstacleHp;
        }
        if (tile.m_midObstacle.m_isInit)
        {
            c[8] = tile.m_midObstacle.m_obstacleId;
            c[9] = tile.m_midObstacle.m_obstacleHp;
            c[10] = tile.m_midObstacle.m_portalNum;
        }
        if (tile.m_obstacle.m_isInit)
        {
            c[11] = tile.m_obstacle.m_obstacleId;
            c[12] = tile.m_obstacle.m_obstacleHp;
        }
        return c;
    }

    /// <summary>The cells of map k: one row per board row from 0, one record per column from 0.</summary>
    public static List<List<int[]>> WriteCells(PuzzleManager pm, int mapIndex)
    {
        var rows = new List<List<int[]>>(pm.m_boardSizeV);
        for (int y = 0; y < pm.m_boardSizeV; y++)
        {
            var row = new List<int[]>(pm.m_boardSizeH);
            for (int x = 0; x < pm.m_boardSizeH; x++) row.Add(WriteCell(pm, mapIndex, x, y));
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>A copy of the level record with the cells of every played map read from the board. Missions
    /// carry their current targets. The board and the record are not changed.</summary>
    public static LevelData Write(PuzzleManager pm)
    {
        var level = pm.LevelManager.levelData.Clone();
        int maps = Math.Min(level.mapCount, pm.m_mapObjects.Length);
        while (level.mapData.Count < maps) level.mapData.Add(new MapData());
        if (level.mapData.Count > maps) level.mapData.RemoveRange(maps, level.mapData.Count - maps);
        if (level.mapData.Count > 0 && level.mapData[0].missions.Count > 0) level.mission = level.mapData[0].missions[0].id;
        for (int k = 0; k < maps; k++)
            level.mapData[k].cells = pm.Static.s_selectedMapIds.Contains(k) ? WriteCells(pm, k) : new List<List<int[]>>();
        return level;
    }

    /// <summary>The level document of the current board.</summary>
    public static string WriteJson(PuzzleManager pm, bool indented = false) => Write(pm).ToJson(indented);

    /// <summary>Writes the board into the level record itself (the editor's save).</summary>
    public static void WriteInto(PuzzleManager pm)
    {
        var written = Write(pm);
        var level = pm.LevelManager.levelData;
        level.mission = written.mission;
        level.mapData = written.mapData;
        foreach (var map in level.mapData)
        foreach (var m in map.missions)
            m.spMission = pm.MissionSprite(m.id);
    }

    /// <summary>Compact JSON of one map's cells, handy in failure messages.</summary>
    public static string CellsJson(PuzzleManager pm, int mapIndex) => JsonSerializer.Serialize(WriteCells(pm, mapIndex), BoardJson.Options);
}
