using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>Flies: a butterfly takes off, flies a curve to a piece that helps the missions and strikes it,
/// dropping the special it carries.</summary>
public partial class PuzzleManager
{
    /// <summary>Shortest flight, however close the target.</summary>
    public const float MinFlyDuration = 0.7f;

    /// <summary>A piece a fly may pick, never on the fly's own cell. withStarRule leaves the star test out when false.</summary>
    private bool IsFlyEligible(Block? b, int x, int y, Vector2 flyPos, bool withStarRule = true)
    {
        if (b == null) return false;
        if (b.m_isNew || b.m_isStarBreak || b.m_isReadyFirstMove) return false;
        if (IsTileFixed(x, y) || !b.IsBreakable()) return false;
        if (b.m_willBreak || b.m_isMoving || b.m_isReadyMakeItem) return false;
        if (x == (int)flyPos.X && y == (int)flyPos.Y) return false;
        if (withStarRule && b.m_blockType == BlockType.Star) return false;
        return true;
    }

    private bool IsMission(int id) => LevelManager.IsMissionItem(id, CurrentMapIndex);

    /// <summary>The pieces a fly at pos would like to strike, preferring those that serve the current map's
    /// missions. A piece may be listed twice (it is then twice as likely).</summary>
    public List<Block> MakeRandBlockForFly(Vector2 pos, out bool isTileReverseMission, out bool isEscapeAnyWhere,
        out bool isFindMission, out bool isReverse)
    {
        isTileReverseMission = false;
        isEscapeAnyWhere = false;
        isFindMission = false;
        isReverse = false;
        int V = m_boardSizeV, H = m_boardSizeH;

        for (int y = 0; y < V; y++)
        for (int x = 0; x < H; x++)
        {
            if (m_blocks[y][x] is { m_isEscapeAnyWhere: true } e && IsMission(e.m_blockIndex)) isEscapeAnyWhere = true;
            if (m_tiles[y][x] is { m_findNum: >= 0 }) isFindMission = true;
        }

        var list = new List<Block>();
        for (int y = 0; y < V; y++)
        for (int x = 0; x < H; x++)
        {
            var b = m_blocks[y][x];
            if (!IsFlyEligible(b, x, y, pos)) continue;
            var tile = m_tiles[y][x]!;
            if (b!.m_blockType != BlockType.Escape || b.m_isEscapeAnyWhere)
            {
                var o = b.m_obstacle;
                if (isEscapeAnyWhere && o.m_isInit && o.m_isBreakable && o.m_isOverImage) list.Add(b);
                if (isFindMission && tile.m_obstacle.m_isInit && tile.m_obstacle.m_isBreakable) list.Add(b);
                if (tile.m_obstacle.m_isInit)
                {
                    if (!IsMission(tile.m_obstacle.m_obstacleId)) continue;
                    if (tile.m_obstacle.m_isReverse)
                    {
                        isTileReverseMission = true;
                        continue;
                    }
                    list.Add(b);
                }
                else if (o.m_isInit)
                {
                    if (IsMission(o.m_obstacleId)) list.Add(b);
                }
                else if (IsMission(b.m_blockIndex) || IsMission(Define.OBSTACLE_ID_LINE) || IsMission(Define.OBSTACLE_ID_BOMB))
                {
                    list.Add(b);
                }
            }
            else if (b.m_obstacle.m_isInit && b.m_obstacle.m_isOverImage)
            {
                list.Add(b);
            }
            else if (IsMission(b.m_blockIndex))
            {
                AddEscapeWay(list, x, y);
            }
        }

        if (isTileReverseMission)
        {
            for (int y = 0; y < V; y++)
            for (int x = 0; x < H; x++)
            {
                var b = m_blocks[y][x];
                var tile = m_tiles[y][x];
                if (tile == null || !tile.m_isActive || !tile.m_isPassable || tile.m_obstacle.m_isInit) continue;
                // the fly's own cell is left out here too: it breaks as the fly leaves
                if (!IsFlyEligible(b, x, y, pos, withStarRule: false)) continue;
                if (b!.m_blockType is BlockType.Escape or BlockType.Star && !b.IsOverImage()) continue;
                list.Add(b);
            }
            isReverse = true;
        }
        return list;
    }

    /// <summary>The pieces below an escape piece, along the cells' fall directions down to its way out:
    /// striking them clears its way.</summary>
    private void AddEscapeWay(List<Block> list, int x, int y)
    {
        int cx = x, cy = y;
        // A board whose fall directions loop would walk forever; no way out is longer than the board.
        for (int steps = m_boardSizeV * m_boardSizeH; steps > 0; steps--)
        {
            var tile = m_tiles[cy][cx];
            if (tile == null || tile.m_tileType == TileType.End || tile.IsGoal()) return;
            int g = (int)tile.m_gravityType;
            if (g < 0 || g >= PosChecker.s_gravityCheck.Length) return;
            var step = PosChecker.s_gravityCheck[g][0];
            int nx = cx + (int)step.X, ny = cy + (int)step.Y;
            if (!IsInside(nx, ny)) return;
            cx = nx;
            cy = ny;
            var b = m_blocks[cy][cx];
            if (b != null && !b.m_isStarBreak && !b.m_isReadyFirstMove && !b.m_willBreak && !b.m_isMoving && !b.m_isReadyMakeItem
                && b.m_blockType is BlockType.None or BlockType.Bomb or BlockType.LineV or BlockType.LineH or BlockType.Fly
                && b.IsBreakable() && !list.Contains(b))
                list.Add(b);
        }
    }

    /// <summary>The flight curve: a cubic Bézier dipping 2 below both ends (swinging 2 sideways when they are
    /// nearly above each other), sampled at t = 0.05 … 1 (20 points).</summary>
    public static List<Vector2> FlyPath(Vector2 start, Vector2 end)
    {
        float sx = start.X, ex = end.X;
        if (MathF.Abs(start.X - end.X) < 2f)
        {
            float shift = start.X > end.X ? -2f : 2f;
            sx += shift;
            ex += shift;
        }
        var c1 = new Vector2(sx, start.Y - 2f);
        var c2 = new Vector2(ex, end.Y - 2f);
        var points = new List<Vector2>(20);
        for (int i = 1; i <= 20; i++) points.Add(Bezier3(start, c1, c2, end, i * 0.05f));
        return points;
    }

    /// <summary>Seconds a flight along the path takes: flySpeed per unit of its length, at least 0.7 s.</summary>
    public float FlyDuration(List<Vector2> path)
    {
        float length = 0f;
        for (int i = 1; i < path.Count; i++) length += Vector2.Distance(path[i - 1], path[i]);
        return MathF.Max(flySpeed * length, MinFlyDuration);
    }

    /// <summary>Fires a fly: one butterfly to a piece picked from the candidates (any eligible piece when no
    /// candidate serves a mission). Returns delay + 0.2 when it took off, 0 when it had no target.</summary>
    public float CheckFly(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var fly = m_blocks[y][x];
        if (fly == null) return 0f;
        var candidates = MakeRandBlockForFly(pos, out _, out _, out _, out bool isReverse);
        if (candidates.Count == 0) candidates = AnyFlyTargets(pos);

        if (fly.m_willBlockType == BlockType.None)
        {
            if (isReverse) fly.m_willReverseTile = true;
            DeleteItemBlockFunc(pos, true, delay, true, false, 0);
            fly.m_willBreak = true;
            fly.m_isMoving = true;
        }
        if (candidates.Count == 0) return 0f;

        var target = candidates[Random.Range(0, candidates.Count)];
        LaunchButterfly(pos, fly.m_blockIndex, fly.m_blockType, fly.m_isStarBreak, fly.m_flyBlockType, target, delay, isReverse, rainbow: false);
        return delay + 0.2f;
    }

    /// <summary>Every piece a fly may strike when no candidate serves a mission: eligible, and a star or an
    /// escape piece only under an overlay.</summary>
    private List<Block> AnyFlyTargets(Vector2 pos)
    {
        var list = new List<Block>();
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var b = m_blocks[y][x];
            if (!IsFlyEligible(b, x, y, pos, withStarRule: false)) continue;
            if (b!.m_blockType is BlockType.Star or BlockType.Escape && !b.IsOverImage()) continue;
            list.Add(b);
        }
        return list;
    }

    /// <summary>Two flies swapped: three rainbow butterflies at once, to mission candidates first and to any
    /// other piece when there are too few.</summary>
    public float CheckBigFly(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var fly = m_blocks[y][x];
        var candidates = MakeRandBlockForFly(pos, out _, out _, out _, out bool isReverse);
        Shuffle(candidates);
        // Three different pieces: a candidate listed twice would otherwise draw two butterflies.
        var targets = new List<Block>();
        foreach (var c in candidates)
        {
            if (targets.Count == 3) break;
            if (!targets.Contains(c)) targets.Add(c);
        }
        if (targets.Count < 3)
        {
            var others = new List<Block>();
            for (int ty = 0; ty < m_boardSizeV; ty++)
            for (int tx = 0; tx < m_boardSizeH; tx++)
            {
                var b = m_blocks[ty][tx];
                if (b == null || IsTileFixed(tx, ty) || !b.IsBreakable() || b.m_willBreak || b.m_isMoving) continue;
                if (tx == x && ty == y) continue;
                if (b.m_blockType is BlockType.Star or BlockType.Escape && !b.IsOverImage()) continue;
                if (targets.Contains(b)) continue;
                others.Add(b);
            }
            Shuffle(others);
            for (int i = 0; i < others.Count && targets.Count < 3; i++) targets.Add(others[i]);
        }

        if (fly != null && fly.m_willBlockType == BlockType.None)
        {
            if (isReverse) fly.m_willReverseTile = true;
            DeleteItemBlockFunc(pos, true, 0f, true, false, 0);
            fly.m_willBreak = true;
            fly.m_isMoving = true;
        }
        foreach (var g in targets)
            LaunchButterfly(pos, Random.Range(0, 6), BlockType.Fly, fly?.m_isStarBreak ?? false, BlockType.None, g, delay, isReverse, rainbow: true);
        return delay + 0.2f;
    }

    /// <summary>One flight from pos to the target: the flying piece, its take-off after delay, the curve and the strike.</summary>
    private void LaunchButterfly(Vector2 pos, int colour, BlockType kind, bool isStarBreak, BlockType carried, Block target,
        float delay, bool isReverse, bool rainbow)
    {
        var grid = m_blocks;
        var start = ExchangePos(pos);
        var end = ExchangePos(target.m_curPos);
        var path = FlyPath(start, end);
        float D = FlyDuration(path);

        var node = Context.TemplatePool.block.Instantiate(m_particleParent);
        node.Name = "FlyBlock";
        node.Size = new Vector2(m_viewSize, m_viewSize);
        node.LocalPosition = start;
        node.LocalScale = Vector2.One;
        node.SortOrder = SortOrders.Effect + 4;
        var flying = new Block(this, node);
        flying.Init((int)pos.X, (int)pos.Y);
        flying.SetColor(colour);
        flying.SetVisible(false);
        flying.m_willBlockType = kind;
        flying.m_isStarBreak = isStarBreak;
        flying.ChangeToItem(delay, () => TakeOff(flying, start, end, D, rainbow), false, false, false, 0f, null);
        flying.m_flyBlockType = carried;
        m_flyBlocks.Add(flying);

        target.m_willBreak = false;
        target.m_isMoving = true;
        if (isReverse) target.m_willReverseTile = true;

        PlaySoundLater("Fly", delay);
        var move = Context.Tweens.LocalPath(node, path, D, PathType.CatmullRom);
        move.SetEase(Ease.InOutSine);
        move.SetDelay(delay);
        move.OnComplete(() => Arrive(flying, target, grid, D, isReverse));
        flying.Track(move);
        FlyTrailEffect(node, delay, D, rainbow ? -1 : colour);
    }

    private void TakeOff(Block flying, Vector2 from, Vector2 to, float D, bool rainbow)
    {
        if (flying.Node.IsDestroyed) return;
        if (flying.m_renderer != null) flying.m_renderer.RendererEnabled = true;
        var butterfly = flying.MakeFly(Context.TemplatePool.GAME_OBSTACLE_BUTTER_FLY, rainbow);
        butterfly.SetFlyDuration(D);
        Context.Scheduler.Delay(Tween.Seconds(MathF.Max(0f, D - 0.1f)), () => butterfly.PlayAnimation(ButterFly.FlyByeState), realTime: true);
        flying.Node.LocalRotation = getAngle(from, to) - 90f;
    }

    private void Arrive(Block flying, Block g, Block?[][] grid, float D, bool isReverse)
    {
        bool exists = !g.Node.IsDestroyed && g.Y >= 0 && g.Y < grid.Length && g.X >= 0 && g.X < grid[g.Y].Length && grid[g.Y][g.X] == g;
        if (exists && grid == m_blocks) Strike(flying, g, isReverse);
        else if (exists) g.m_isMoving = false;
        // The loop waits for this list: a butterfly whose target vanished must leave it too.
        m_flyBlocks.Remove(flying);
        // Its goodbye is timed in real time; when the game runs faster it has landed first.
        if (flying.m_butterFly is { } butterfly && !butterfly.HasSaidBye) butterfly.PlayAnimation(ButterFly.FlyByeState);
        var node = flying.Node;
        Context.Scheduler.Delay(Tween.Seconds(D), () =>
        {
            if (!node.IsDestroyed) node.Destroy();
        });
    }

    private void Strike(Block flying, Block g, bool isReverse)
    {
        var gp = g.m_curPos;
        bool changed = false;
        var carried = flying.m_flyBlockType;
        if (carried != BlockType.None)
        {
            var mixed = g.m_blockType != BlockType.None ? MixBlockType(carried, g.m_blockType) : BlockType.None;
            g.m_originBlockType = g.m_blockType;
            g.m_isChangedBlockType = true;
            g.m_blockType = mixed != BlockType.None ? mixed : carried;
            g.m_flyBlockType = carried;
            changed = true;
        }

        var kind = g.m_blockType;
        bool overlay = g.IsOverImage();
        if (kind != BlockType.None && kind != BlockType.Escape && kind != BlockType.Star)
        {
            if (overlay && !changed)
            {
                g.m_isMoving = false;
                g.m_willBreak = false;
                DeleteItemBlockFunc(gp, true, 0f, true, false, 0);
            }
            else
            {
                g.m_useItemOnce = true;
                CheckItem(gp, 0f);
            }
        }
        else if (kind == BlockType.None || (kind == BlockType.Escape && (g.m_isEscapeAnyWhere || overlay)))
        {
            g.m_isMoving = false;
            g.m_willBreak = false;
            DeleteItemBlockFunc(gp, true, 0f, true, false, 0);
        }
        else if (kind == BlockType.Escape)
        {
            g.m_isMoving = false;
            g.m_willBreak = false;
            if (isReverse) g.m_willReverseTile = false;
        }
        else
        {
            g.m_isMoving = false;
        }
        StrikeEffect(gp, flying.m_blockIndex);
    }
}
