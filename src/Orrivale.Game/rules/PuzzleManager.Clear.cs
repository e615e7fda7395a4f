using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>The clearing step and what any break does to the board: cells, neighbours, covers, score.</summary>
public partial class PuzzleManager
{
    /// <summary>Effect played on a cell that takes a hit.</summary>
    public string? m_cellBreakEffectName = "Cell Break";
    /// <summary>Effect shown where a star's ray lands (none: no effect).</summary>
    public string? m_lineEndEffectName = "Line End";

    private float _shakeRestY;
    private int _shakes;

    // ---- the clearing step ----

    /// <summary>
    /// Clears every piece marked to break: fires the marked specials, merges each match group into its new
    /// special and breaks the plain pieces. Returns the seconds the loop waits before it looks again.
    /// </summary>
    public float DeleteBlocks()
    {
        // one list for every clearing step (several a move); a step inside a step would make its own
        var marked = _markedSpare ?? new List<Block>();
        _markedSpare = null;
        float wait = DeleteMarked(marked);
        marked.Clear();
        _markedSpare = marked;
        return wait;
    }

    private List<Block>? _markedSpare;

    private float DeleteMarked(List<Block> marked)
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_blocks[y][x] is { m_willBreak: true } b) marked.Add(b);

        float wait = 0f;
        foreach (var b in marked)
        {
            if (b.IsRemoved || b.m_isItemBreak) continue;
            if (b.m_willBlockType != BlockType.None && b.m_blockType == BlockType.None) continue;
            float d = CheckItem(b.m_curPos, b.m_deleteDelay);
            if (d > wait) wait = Math.Max(d, m_itemTween.m_blockDuration);
        }

        foreach (var b in marked)
        {
            if (b.IsRemoved) continue;
            if (b.m_willBlockType != BlockType.None && b.m_willBlockType != BlockType.Escape)
            {
                MakeItemBlock(b);
                wait = Math.Max(wait, m_makeItemDuration + 0.1f);
                continue;
            }
            if (b.m_isItemBreak) continue;
            bool hit = b.m_blockType == BlockType.Escape ? b.IsOverImage() : b.m_blockType == BlockType.None;
            if (!hit) continue;
            b.m_willBreak = false;
            DeleteItemBlockFunc(b.m_curPos, true, 0f, false, false, 0);
        }

        if (marked.Count > 0)
        {
            for (int y = 0; y < m_boardSizeV; y++)
            for (int x = 0; x < m_boardSizeH; x++)
                if (m_blocks[y][x] is { } p) p.m_isSwap = false;
        }
        return wait;
    }

    /// <summary>The members of a match group fly into the maker, which becomes its pending special.</summary>
    private void MakeItemBlock(Block maker)
    {
        var at = maker.m_curPos;
        var target = ExchangePos(at);
        foreach (var m in maker.m_makeItems.ToArray())
        {
            if (m == null || m == maker || m.IsRemoved) continue;
            var q = m.m_curPos;
            BreakBlock(q);
            BreakSideBlock(q, 0f, false);
            if (IsBlockOverImage(q) && IsShouldBreakMatch(q))
            {
                // The overlay takes the hit; the piece under it stays where it is.
                DeleteItemBlockFunc(q, true, 0f, false, true, 0);
                continue;
            }
            m.m_isItemBreak = false;
            m.m_isMoving = true;
            CheckMissionCount(0f, m.m_blockIndex, q, 1);
            var member = m;
            var fly = Context.Tweens.LocalMove(m.Node, target, m_makeItemDuration);
            fly.SetEase(Ease.Linear);
            fly.OnComplete(() =>
            {
                if (member.IsRemoved || !IsInside(q) || m_blocks[(int)q.Y][(int)q.X] != member) return;
                if (member.m_willReverseTile) SpreadReverseTile(q);
                RemovePiece(member);
            });
            member.Track(fly);
        }

        CheckMissionCount(0f, maker.m_blockIndex, at, 1);
        maker.ClearMakeItems();
        if (maker.m_willReverseTile) SpreadReverseTile(at);

        maker.ChangeToItem(m_makeItemDuration, () =>
        {
            int bonus = maker.m_score * maker.m_blockType switch
            {
                BlockType.Star => 20,
                BlockType.Bomb => 10,
                _ => 5,
            };
            AddScore(bonus);
            maker.m_score = bonus;
            if (!maker.m_obstacle.m_isInit) SetScore();
            CheckMissionCount(0f, Define.OBSTACLE_ID_SCORE, NoMissionPosition, bonus);
            BreakBlock(maker.m_curPos);
            BreakSideBlock(maker.m_curPos, 0f, false);
        }, true, false, false, 0f, m_itemTween);

        if (IsBlockOverImage(at) && IsShouldBreakMatch(at))
            DeleteItemBlockFunc(at, true, m_makeItemDuration, false, true, 0);
    }

    // ---- cell damage ----

    /// <summary>The cell at the position takes a hit: its tile obstacle or base group (under a piece without
    /// obstacle), and its expand tile.</summary>
    public void BreakBlock(Vector2 pos)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (!IsInside(x, y) || m_tiles[y][x] == null) return;
        SpawnEffect(m_cellBreakEffectName, m_particleParent, ExchangePos(x, y));
        DamageCellUnderPiece(x, y);
        ExpandTileOn(x, y);
    }

    /// <summary>Tile obstacle, then base group, under a piece that carries no obstacle.</summary>
    private void DamageCellUnderPiece(int x, int y)
    {
        var tile = m_tiles[y][x];
        var piece = m_blocks[y][x];
        if (tile == null || piece == null || piece.m_obstacle.m_isInit) return;
        // a cell without a breakable layer takes no hit (and reports nothing): no callback to make
        int hp = tile.m_obstacle is { m_isInit: true, m_isBreakable: true } ? HitTileLayer(tile, x, y) : 0;
        if (hp == 0 && tile.IsBaseTile()) BreakBaseGroupAt(x, y);
    }

    private int HitTileLayer(Tile tile, int x, int y)
    {
        var pos = new Vector2(x, y);
        return tile.BreakTileObstacle(m_particleParent, id => CheckMissionCount(0f, id, pos, 1));
    }

    /// <summary>Marks the cell of a base group broken; the last cell of a group breaks the whole group, reported once.</summary>
    private void BreakBaseGroupAt(int x, int y)
    {
        var pos = new Vector2(x, y);
        var record = m_baseTileChecker.Find(r => r.m_pos == pos);
        if (record == null) return;
        record.m_isBreak = true;
        int num = record.m_baseNum;
        if (m_baseTileChecker.Exists(r => r.m_baseNum == num && !r.m_isBreak)) return;

        PlaySound("Mission-Pop");
        var group = m_baseTileChecker.FindAll(r => r.m_baseNum == num);
        int id = m_tiles[y][x]!.m_baseObstacle.m_obstacleId;
        string? image = null;
        Vector2? start = null;
        float angle = 0f;
        for (int i = group.Count - 1; i >= 0; i--)
        {
            var r = group[i];
            var cell = m_tiles[(int)r.m_pos.Y][(int)r.m_pos.X];
            if (cell != null)
            {
                if (cell.m_baseObstacleObjc is { } picture)
                {
                    image = picture.Sprite;
                    start = picture.WorldPosition;
                    angle = picture.LocalRotation;
                }
                cell.BreakBaseTile();
            }
            m_baseTileChecker.Remove(r);
        }
        CheckMissionCount(0f, id, pos, 1, image, start, angle);
    }

    /// <summary>A hit moves an expand tile one cell on along its step, opening the wall or hole it reaches.</summary>
    private void ExpandTileOn(int x, int y)
    {
        var tile = m_tiles[y][x];
        if (tile == null || !tile.m_midObstacle.m_isInit || !tile.m_midObstacle.m_isExpandTile) return;
        var type = tile.m_tileType;
        var gravity = tile.m_gravityType;
        var expand = tile.BreakExpandTile()!;
        int sx = (int)expand.m_ExpandPos.X, sy = (int)expand.m_ExpandPos.Y;
        int nx = x + sx, ny = y + sy;
        if (!IsInside(nx, ny) || !(IsTileFixed(nx, ny) || IsTileHole(nx, ny))) return;

        var next = m_tiles[ny][nx]!;
        next.ExpandTile(expand, Context.TemplatePool.GAME_OBSTACLE_MID_TILE, type, gravity);
        SetOutLineEachTile(ny, nx);
        int fx = nx + sx, fy = ny + sy;
        if (IsInside(fx, fy))
        {
            if (!(IsTileFixed(fx, fy) || IsTileHole(fx, fy)))
            {
                next.RemoveExpandTile();
                next.m_tileType = TileType.None;
            }
        }
        else
        {
            next.RemoveExpandTile();
        }
        foreach (var d in PosChecker.s_checkCross)
        {
            int ax = nx + (int)d.X, ay = ny + (int)d.Y;
            if (IsInside(ax, ay)) SetOutLineEachTile(ay, ax);
        }
    }

    /// <summary>A piece marked to spread the reverse cover leaves a cell with no tile obstacle: the cover is laid there.</summary>
    public void SpreadReverseTile(Vector2 pos)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (!IsInside(x, y) || m_tiles[y][x] is not { } tile || !tile.IsNullTileObjc()) return;
        var cover = m_tileObstacles.Find(o => o.m_isReverse);
        if (cover == null) return;
        tile.SetObstacle(cover, Context.TemplatePool.GAME_OBSTACLE_TILE, null, null, true);
        CheckMissionCount(0f, cover.m_obstacleId, new Vector2(x, y), 1);
    }

    // ---- side damage ----

    /// <summary>A break next to side-hit obstacles (boxes and the like) hits them.</summary>
    public void BreakSideBlock(Vector2 pos, float delay, bool noCheckSidBlock)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (!IsInside(x, y) || m_blocks[y][x] is not { } piece) return;
        if (noCheckSidBlock && (piece.m_isItemBreak || piece.m_willBreak)) return;
        if (piece.IsBreakableObstacle()) return;

        foreach (var d in PosChecker.s_checkCross)
        {
            int nx = x + (int)d.X, ny = y + (int)d.Y;
            if (!IsInside(nx, ny) || m_blocks[ny][nx] is not { } n) continue;
            if (!n.m_obstacle.m_isInit || !n.IsBreakable() || n.m_isMoving || !n.m_obstacle.m_shouldBreakSide) continue;
            HitSide(BigBlockAnchor(n) ?? n, delay);
        }
    }

    // (its own method: the callbacks' state is then made only for a neighbour that is hit)
    private void HitSide(Block target, float delay) => target.DeleteBlock(delay, true, m_particleParent, new SideBreak(this, target), null);

    /// <summary>What a side hit does as it ends.</summary>
    private sealed class SideBreak(PuzzleManager pm, Block target) : BreakCalls
    {
        public override void Done()
        {
            if (target.m_blockType == BlockType.Star) return;
            if (target.m_blockType == BlockType.Escape && !target.m_isEscapeAnyWhere) return;
            pm.RemovePiece(target);
        }

        public override void Mission(int id)
        {
            pm.CheckMissionCount(0f, id, target.m_curPos, 1);
            if (target.m_isEscapeAnyWhere && target.m_obstacle.m_isInit && target.m_obstacle.m_obstacleHp <= 0)
            {
                // a goal whose overlay has its own id was counted by the overlay's report just now
                if (target.m_blockIndex != id) pm.CheckMissionCount(0f, target.m_blockIndex, target.m_curPos, 1);
                pm.RemovePiece(target);
            }
        }
    }

    // ---- punch, shake, line end ----

    /// <summary>Nudges the piece at position + checkPos away from the hit and back.</summary>
    public void PunchSideBlock(Vector2 pos, Vector2 checkPos, float delay)
    {
        int x = (int)(pos.X + checkPos.X), y = (int)(pos.Y + checkPos.Y);
        if (!IsInside(x, y) || IsBlockFixed(x, y) || m_blocks[y][x] is not { } piece) return;
        var push = new Vector2(PunchAmount(checkPos.X), PunchAmount(checkPos.Y));
        piece.PunchPosition(push, 0.3f, delay);
    }

    private static float PunchAmount(float c) => c switch
    {
        > 1f => 0.15f,
        < -1f => -0.15f,
        > 0f => 0.3f,
        < 0f => -0.3f,
        _ => 0f,
    };

    /// <summary>Shakes the board up and down once, starting after <paramref name="delay"/>.</summary>
    public void ShakeScreen(float delay, Action? done = null)
    {
        // Overlapping shakes all return to the height the board had before the first one.
        if (_shakes == 0) _shakeRestY = Root.LocalPosition.Y;
        _shakes++;
        float h = _shakeRestY;
        var tweens = Context.Tweens;
        var seq = tweens.Sequence();
        seq.AppendInterval(delay);
        foreach (var to in new[] { h + 0.2f, h, h - 0.2f, h })
        {
            float target = to;
            seq.Append(tweens.To(() => Root.LocalPosition.Y, v => Root.LocalPosition = new Vector2(Root.LocalPosition.X, v), target, 0.02f)
                .SetEase(Ease.Linear));
        }
        seq.OnKill(() =>
        {
            if (--_shakes == 0) Root.LocalPosition = new Vector2(Root.LocalPosition.X, _shakeRestY);
        });
        seq.OnComplete(() => done?.Invoke());
    }

    /// <summary>Shows the line-end effect at a local position of the effect layer for a while.</summary>
    public void AddLineEndParticle(Vector2 localPos, float deleteTime)
    {
        if (string.IsNullOrEmpty(m_lineEndEffectName)) return;
        var effect = SpawnEffect(m_lineEndEffectName, m_particleParent, localPos, 0f);
        if (effect != null) After(deleteTime, effect.DestroyCall());
    }

    // ---- helpers ----

    /// <summary>An effect under the parent at a local position; none when effects are off. lifetime as
    /// <see cref="TemplatePool.CreateEffect"/> (below 0: the template's own).</summary>
    internal SceneNode? SpawnEffect(string? name, SceneNode parent, Vector2 localPos, float lifetime = -1f)
    {
        if (s_isNoParticle || Context.DrawsNothing || string.IsNullOrEmpty(name) || parent == null) return null;
        var effect = Context.TemplatePool.CreateEffect(name, parent, Context.Scheduler, lifetime);
        if (effect == null) return null;
        effect.LocalPosition = localPos;
        effect.LocalScale = Vector2.One;
        return effect;
    }

    /// <summary>The piece that stands for a big block's group (its first cell), or null for any other piece.</summary>
    private Block? BigBlockAnchor(Block piece)
    {
        if (!piece.m_obstacle.m_isInit || !piece.m_obstacle.m_isBigBlock) return null;
        int num = piece.m_bigBlockNum;
        var first = FirstBigBlockCell(num);
        if (first == null) return null;
        return m_blocks[(int)first.m_pos.Y][(int)first.m_pos.X];
    }

    // asked for every piece hit: a loop, not a predicate made each time
    private BaseTile? FirstBigBlockCell(int num)
    {
        foreach (var r in m_bigBlockChecker)
            if (r.m_baseNum == num) return r;
        return null;
    }

    /// <summary>Takes a broken piece off the board and empties its cell; a big block goes with all its cells.
    /// Safe to call twice.</summary>
    public void RemovePiece(Block piece)
    {
        if (piece.m_obstacle.m_isInit && piece.m_obstacle.m_isBigBlock && piece.m_bigBlockNum >= 0)
        {
            int num = piece.m_bigBlockNum;
            for (int y = 0; y < m_boardSizeV; y++)
            for (int x = 0; x < m_boardSizeH; x++)
            {
                if (m_blocks[y][x] is { } b && b.m_bigBlockNum == num && b.m_obstacle.m_isBigBlock)
                {
                    m_blocks[y][x] = null;
                    if (!b.IsRemoved) DestroyBlock(b);
                }
            }
            m_bigBlockChecker.RemoveAll(r => r.m_baseNum == num);
            if (!piece.IsRemoved) DestroyBlock(piece);
            return;
        }
        int px = piece.X, py = piece.Y;
        if (IsInside(px, py) && m_blocks[py][px] == piece) m_blocks[py][px] = null;
        if (!piece.IsRemoved) DestroyBlock(piece);
    }
}
