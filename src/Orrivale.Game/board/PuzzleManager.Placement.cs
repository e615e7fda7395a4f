using System.Numerics;

namespace Orrivale.Game;

/// <summary>Placing pieces and obstacles, group numbering and the per-map mission registry.</summary>
public partial class PuzzleManager
{
    // ---- catalogue lookups (first match in list order) ----

    public int FindBaseTileObstacle(int id, int hp) => m_baseTileObstacles.FindIndex(o => o.m_obstacleId == id && o.m_obstacleHp == hp);
    public int FindTileObstacle(int id, int hp) => m_tileObstacles.FindIndex(o => o.m_obstacleId == id && o.m_obstacleHp == hp);
    public int FindMidTileObstacle(int id, int hp) => m_midTileObstacles.FindIndex(o => o.m_obstacleId == id && o.m_obstacleHp == hp);
    public int FindBlockObstacle(int id, int hp) => m_blockObstacles.FindIndex(o => o.m_obstacleId == id && o.m_obstacleHp == hp);

    /// <summary>The first piece-layer entry with that id, whatever its hit points.</summary>
    public BlockObstacle? FindBlockObstacleById(int id) => m_blockObstacles.Find(o => o.m_obstacleId == id);

    // ---- pieces ----

    /// <summary>A piece without obstacle on map mapIndex. An Escape kind turns it into the escape piece of
    /// the id held in the colour index.</summary>
    public Block SetBlock(int sColorIndex, BlockType sBlockType, int x, int y, int mapIndex)
    {
        var block = MakeNewBlockOn(mapIndex, x, y, x, y, sColorIndex, 0f, false);
        ApplyKind(block, sBlockType);
        block.SetColliderEnabled(false);
        SetObstacleBlockToggle(x, y, mapIndex);
        return block;
    }

    /// <summary>A piece carrying the piece-layer entry at findIndex. A colour below 0 stands for any colour;
    /// colour 0 is colour 0, as the board writer writes it.</summary>
    public Block? SetBlockObs(int sColorIndex, BlockType sBlockType, int x, int y, int findIndex, int mapIndex)
    {
        if (findIndex < 0 || findIndex >= m_blockObstacles.Count) return null;
        var entry = m_blockObstacles[findIndex];
        if (sColorIndex < 0) sColorIndex = Random.Range(0, Math.Max(1, LevelManager.levelData.blockCount));
        var block = MakeNewBlockOn(mapIndex, x, y, x, y, sColorIndex, 0f, false);
        if (sBlockType != BlockType.None && entry.m_isOverImage) ApplyKind(block, sBlockType);
        block.SetObstacle(entry, Context.TemplatePool.GAME_OBSTACLE_BLOCK, true, null);
        block.SetColliderEnabled(false);
        SetObstacleBlockToggle(x, y, mapIndex);
        return block;
    }

    private void ApplyKind(Block block, BlockType kind)
    {
        if (kind == BlockType.Escape)
        {
            block.m_blockType = BlockType.Escape;
            var entry = FindBlockObstacleById(block.m_blockIndex);
            block.ChangeGoalBlock(entry?.LastSprite, entry?.m_isEscapeAnyWhere ?? false);
        }
        else if (kind != BlockType.None)
        {
            block.m_blockType = kind;
            block.ChangeItemImage(false, null);
        }
    }

    /// <summary>Takes the piece off (x, y) of map mapIndex, unregistering it. Returns whether there was one.</summary>
    public bool RemoveBlockAt(int x, int y, int mapIndex)
    {
        var grid = m_mapBlocks[mapIndex];
        var block = grid[y][x];
        if (block == null) return false;
        var registry = m_missionObstacles[mapIndex];
        if (block.m_obstacle.m_isInit && registry.Contains(block.m_obstacle))
        {
            block.m_obstacle.m_isInit = false;
            RemoveObstacleOn(mapIndex, block.m_obstacle, block.m_obstacle.m_obstacleId);
        }
        if (block.m_isGoalBlock && block.m_blockIndex > 0) RemoveGoalObstacleOn(mapIndex, block.m_blockIndex);
        DestroyBlock(block);
        grid[y][x] = null;
        return true;
    }

    // pieces taken off the board so far (see Work)
    private long _destroyedPieces;

    internal void DestroyBlock(Block block)
    {
        _destroyedPieces++;
        block.Reset();
        block.m_bigBlockNum = -1;
        block.Node.Destroy();
    }

    // ---- base-tile groups ----

    /// <summary>Places the base group of entry findBaseIndex anchored at the cell, or, when its footprint
    /// meets placed groups, removes those groups instead. Returns whether a group was placed.</summary>
    public bool SetBaseTileWithDelete(int findBaseIndex, Vector2 anchor, int mapIndex)
    {
        if (findBaseIndex < 0 || findBaseIndex >= m_baseTileObstacles.Count) return false;
        var entry = m_baseTileObstacles[findBaseIndex];
        if (entry.m_findPos.Count == 0) return false;
        int ax = (int)anchor.X, ay = (int)anchor.Y;
        var tiles = m_mapTiles[mapIndex];
        var met = new List<int>();
        foreach (var off in entry.m_findPos)
        {
            int x = ax + (int)off.X, y = ay + (int)off.Y;
            if (!IsInside(x, y) || tiles[y][x] == null) return false;
        }
        foreach (var off in entry.m_findPos)
        {
            var t = tiles[ay + (int)off.Y][ax + (int)off.X]!;
            if (t.m_baseObstacle.m_isInit && t.m_baseObstacle.m_isFind && !met.Contains(t.m_findNum)) met.Add(t.m_findNum);
        }
        if (met.Count > 0)
        {
            met.Sort();
            for (int i = met.Count - 1; i >= 0; i--) RemoveBaseGroup(met[i], mapIndex);
            return false;
        }

        int g = m_findTileNum;
        var template = Context.TemplatePool.GAME_OBSTACLE_BASE_TILE;
        var records = new List<BaseTile>();
        var anchorTile = tiles[ay][ax]!;
        foreach (var off in entry.m_findPos)
        {
            if (off == Vector2.Zero) continue;
            var t = tiles[ay + (int)off.Y][ax + (int)off.X]!;
            t.m_findNum = g;
            t.SetBaseObstacle(entry, template, false, null, null, null);
            var r = new BaseTile(g, t.m_tilePos);
            records.Add(r);
            m_baseTileChecker.Add(r);
        }
        var ar = new BaseTile(g, anchorTile.m_tilePos);
        records.Insert(0, ar);
        m_baseTileChecker.Add(ar);
        anchorTile.m_findNum = g;
        anchorTile.SetBaseObstacle(entry, template, true, records,
            _ => SetObstacleTileToggle(ax, ay, mapIndex),
            id => RemoveObstacleOn(mapIndex, anchorTile.m_baseObstacle, id));
        m_findTileNum++;
        return true;
    }

    /// <summary>Removes base group g from the map and renumbers the higher groups.</summary>
    public void RemoveBaseGroup(int g, int mapIndex)
    {
        var tiles = m_mapTiles[mapIndex];
        var registry = m_missionObstacles[mapIndex];
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var t = tiles[y][x];
            if (t == null || t.m_findNum != g) continue;
            t.m_findNum = -1;
            if (!t.m_baseObstacle.m_isInit) continue;
            bool registered = registry.Contains(t.m_baseObstacle);
            var cell = t;
            t.SetBaseObstacle(t.m_baseObstacle, null, false, null, null,
                id => { if (registered) RemoveObstacleOn(mapIndex, cell.m_baseObstacle, id); });
        }
        m_baseTileChecker.RemoveAll(r => r.m_baseNum == g);
        m_findTileNum--;
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (tiles[y][x] is { } t && t.m_findNum > g) t.m_findNum--;
        foreach (var r in m_baseTileChecker)
            if (r.m_baseNum > g) r.m_baseNum--;
    }

    // ---- big blocks ----

    /// <summary>Places the big block of entry bigBlockIndex anchored at (x, y), or, when its footprint meets
    /// placed big blocks, removes those instead. Returns whether a big block was placed.</summary>
    public bool SetBigBlockWithDelete(int bigBlockIndex, int x, int y, int mapIndex)
    {
        if (bigBlockIndex < 0 || bigBlockIndex >= m_blockObstacles.Count) return false;
        var entry = m_blockObstacles[bigBlockIndex];
        var blocks = m_mapBlocks[mapIndex];
        foreach (var off in entry.m_blockPos)
            if (!IsInside(x + (int)off.X, y + (int)off.Y)) return false;
        var met = new List<int>();
        foreach (var off in entry.m_blockPos)
        {
            var b = blocks[y + (int)off.Y][x + (int)off.X];
            if (b != null && b.m_obstacle.m_isInit && b.m_obstacle.m_isBigBlock && b.m_bigBlockNum >= 0 && !met.Contains(b.m_bigBlockNum))
                met.Add(b.m_bigBlockNum);
        }
        if (met.Count > 0)
        {
            met.Sort();
            for (int i = met.Count - 1; i >= 0; i--) RemoveBigBlock(met[i], mapIndex);
            return false;
        }

        int g = m_bigBlockNum;
        int colour = Static.s_selectedBlockIndex;
        var template = Context.TemplatePool.GAME_OBSTACLE_BLOCK;
        var anchor = MakeNewBlockOn(mapIndex, x, y, x, y, colour, 0f, false);
        var records = new List<BaseTile>();
        foreach (var off in entry.m_blockPos)
        {
            if (off == Vector2.Zero) continue;
            int px = x + (int)off.X, py = y + (int)off.Y;
            var piece = MakeNewBlockOn(mapIndex, px, py, px, py, colour, 0f, false);
            piece.m_bigBlockNum = g;
            piece.SetObstacle(entry, template, false, null);
            var r = new BaseTile(g, px, py);
            records.Add(r);
            m_bigBlockChecker.Add(r);
            piece.SetColliderEnabled(false);
        }
        var ar = new BaseTile(g, x, y);
        records.Add(ar);
        m_bigBlockChecker.Add(ar);
        anchor.m_bigBlockNum = g;
        anchor.SetObstacle(entry, template, true, records);
        anchor.SetColliderEnabled(false);
        SetObstacleBlockToggle(x, y, mapIndex);
        m_bigBlockNum++;
        return true;
    }

    /// <summary>Removes big block g from the map (every piece of it), unregistering it, and renumbers the higher ones.</summary>
    public void RemoveBigBlock(int g, int mapIndex)
    {
        var blocks = m_mapBlocks[mapIndex];
        var registry = m_missionObstacles[mapIndex];
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var b = blocks[y][x];
            if (b == null || b.m_bigBlockNum != g) continue;
            // Whichever cell was touched, the group's registered record goes with it.
            if (b.m_obstacle.m_isInit && registry.Contains(b.m_obstacle))
            {
                b.m_obstacle.m_isInit = false;
                RemoveObstacleOn(mapIndex, b.m_obstacle, b.m_obstacle.m_obstacleId);
            }
            DestroyBlock(b);
            blocks[y][x] = null;
        }
        m_bigBlockChecker.RemoveAll(r => r.m_baseNum == g);
        m_bigBlockNum--;
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (blocks[y][x] is { } b && b.m_bigBlockNum > g) b.m_bigBlockNum--;
        foreach (var r in m_bigBlockChecker)
            if (r.m_baseNum > g) r.m_baseNum--;
    }

    // ---- mission registry ----

    /// <summary>Registers the cell's countable obstacle (first present layer: tile, middle, base) for map k.</summary>
    public void SetObstacleTileToggle(int x, int y, int mapIndex)
    {
        var t = m_mapTiles[mapIndex][y][x];
        if (t == null) return;
        var records = m_missionObstacles[mapIndex];
        if (t.m_obstacle.m_isInit)
        {
            var o = t.m_obstacle;
            if (!o.m_isBreakable && !o.m_isReverse) return;
            RegisterId(mapIndex, o.m_obstacleId, o.m_missionSprite);
            records.Add(o);
            OnMissionTotalChanged(mapIndex, o.m_obstacleId);
            return;
        }
        if (t.m_midObstacle.m_isInit)
        {
            var o = t.m_midObstacle;
            if (o.m_isEscapeStart || o.m_isBubbleStart || o.m_isCollectStart)
            {
                foreach (var e in m_blockObstacles)
                {
                    bool take = o.m_isEscapeStart && e.m_isEscapeBlock && !e.m_isEscapeAnyWhere
                        || o.m_isBubbleStart && e.m_isBubble
                        || o.m_isCollectStart && e.m_isCollectBlock;
                    if (take) RegisterId(mapIndex, e.m_obstacleId, e.m_missionSprite);
                }
                records.Add(o);
                return;
            }
            if (!o.m_isBreakable) return;
            RegisterId(mapIndex, o.m_obstacleId, o.m_missionSprite);
            records.Add(o);
            OnMissionTotalChanged(mapIndex, o.m_obstacleId);
            return;
        }
        if (t.m_baseObstacle.m_isInit)
        {
            var o = t.m_baseObstacle;
            if (!o.m_isBreakable && !o.m_isFind && !o.m_isReverse) return;
            RegisterId(mapIndex, o.m_obstacleId, o.m_missionSprite ?? o.spMissionStage);
            records.Add(o);
            OnMissionTotalChanged(mapIndex, o.m_obstacleId);
        }
    }

    /// <summary>Registers the piece's countable obstacle, or its goal id, for map k.</summary>
    public void SetObstacleBlockToggle(int x, int y, int mapIndex)
    {
        var b = m_mapBlocks[mapIndex][y][x];
        if (b == null) return;
        var records = m_missionObstacles[mapIndex];
        if (b.m_obstacle.m_isInit && (b.m_obstacle.m_isBreakable || b.m_obstacle.m_isEscapeBlock))
        {
            RegisterId(mapIndex, b.m_obstacle.m_obstacleId, b.m_obstacle.m_missionSprite);
            records.Add(b.m_obstacle);
            OnMissionTotalChanged(mapIndex, b.m_obstacle.m_obstacleId);
        }
        // a goal under an overlay of its own id (a caged gem) is counted by that overlay's record alone
        bool countedByOverlay = b.m_obstacle.m_isInit && b.m_obstacle.m_obstacleId == b.m_blockIndex
                                && (b.m_obstacle.m_isBreakable || b.m_obstacle.m_isEscapeBlock);
        if (b.m_isGoalBlock && !countedByOverlay)
        {
            var entry = FindBlockObstacleById(b.m_blockIndex);
            RegisterId(mapIndex, b.m_blockIndex, b.Node.Sprite);
            if (entry != null) records.Add(entry);
            OnMissionTotalChanged(mapIndex, b.m_blockIndex);
        }
    }

    private void RegisterId(int mapIndex, int id, string? sprite)
    {
        var ids = m_missionObstacleIds[mapIndex];
        if (ids.Contains(id)) return;
        ids.Add(id);
        OnMissionToggleAdded(mapIndex, id, sprite);
    }

    /// <summary>Unregisters a removed obstacle of the current map.</summary>
    public void RemoveObstacle(Obstacle record, int id) => RemoveObstacleOn(Math.Max(0, Static.s_selectedMapIndex), record, id);

    public void RemoveObstacleOn(int mapIndex, Obstacle record, int id)
    {
        var ids = m_missionObstacleIds[mapIndex];
        var records = m_missionObstacles[mapIndex];
        if (!record.m_isInit) records.Remove(record);
        if (records.Exists(r => r.m_obstacleId == id))
        {
            OnMissionTotalChanged(mapIndex, id);
            return;
        }
        if (record is MidTileObstacle mid)
        {
            if (mid.m_isEscapeStart || mid.m_isCollectStart || mid.m_isBubbleStart)
            {
                foreach (var e in m_blockObstacles)
                {
                    bool take = mid.m_isEscapeStart && e.m_isEscapeBlock && !e.m_isEscapeAnyWhere
                        || mid.m_isCollectStart && e.m_isCollectBlock
                        || mid.m_isBubbleStart && e.m_isBubble;
                    if (take && ids.Remove(e.m_obstacleId)) OnMissionToggleRemoved(mapIndex, e.m_obstacleId);
                }
            }
            // A middle cover whose last copy is gone leaves the list like any other obstacle (otherwise the
            // editor keeps a toggle for an obstacle no longer on the map).
            if (mid.m_isBreakable && ids.Remove(id)) OnMissionToggleRemoved(mapIndex, id);
            return;
        }
        if (ids.Remove(id)) OnMissionToggleRemoved(mapIndex, id);
    }

    /// <summary>Unregisters a removed goal piece of the current map.</summary>
    public void RemoveGoalObstacle(int id) => RemoveGoalObstacleOn(Math.Max(0, Static.s_selectedMapIndex), id);

    public void RemoveGoalObstacleOn(int mapIndex, int id)
    {
        var entry = FindBlockObstacleById(id);
        if (entry == null) return;
        var records = m_missionObstacles[mapIndex];
        records.Remove(entry);
        if (records.Exists(r => r.m_obstacleId == id)) OnMissionTotalChanged(mapIndex, id);
        else if (m_missionObstacleIds[mapIndex].Remove(id)) OnMissionToggleRemoved(mapIndex, id);
    }

    /// <summary>The editor's mission total of an id on map k: for a reverse cover the playable cells it has
    /// not covered yet, otherwise the sum of the registered records' mission counts.</summary>
    public int GetMissionObstacleTotal(int mapIndex, int id)
    {
        var records = m_missionObstacles[mapIndex];
        var first = records.Find(r => r.m_obstacleId == id);
        if (first is TileObstacle { m_isReverse: true })
        {
            int cells = 0;
            var tiles = m_mapTiles[mapIndex];
            for (int y = 0; y < m_boardSizeV; y++)
            for (int x = 0; x < m_boardSizeH; x++)
                if (tiles[y][x] is { m_isActive: true, m_isPassable: true }) cells++;
            return cells - records.Count(r => r.m_obstacleId == id);
        }
        int sum = 0;
        foreach (var r in records)
            if (r.m_obstacleId == id) sum += r.m_missionCount;
        return sum;
    }

    // Editor hooks: the level editor keeps its mission toggles in step with the registry.
    partial void OnMissionToggleAdded(int mapIndex, int id, string? sprite);
    partial void OnMissionTotalChanged(int mapIndex, int id);
    partial void OnMissionToggleRemoved(int mapIndex, int id);
}
