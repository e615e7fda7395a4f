using System.Collections;
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>The obstacles' own turn, once per move when the board has settled: boxes close, bubbles appear and
/// rise, belts carry, moving obstacles step and untouched spreading obstacles grow.</summary>
public partial class PuzzleManager
{
    /// <summary>Name of the obstacles' timed turn (stopped on reset).</summary>
    public const string DoSomeObstacleRoutine = "DoSomeObstacle";

    private static readonly Vector2[] SpreadDirections = { new(0, 1), new(0, -1), new(1, 0), new(-1, 0) };
    private bool _obstacleResetHooked;
    private TurnLists? _turnLists;
    // the directions in the order a source tries them; dealt afresh for each source
    private readonly Vector2[] _shuffledDirections = new Vector2[4];

    private sealed class TurnLists
    {
        public readonly List<Tile> Belts = new(), SpreadTiles = new();
        public readonly List<Block> Movers = new(), SpreadBlocks = new();
        public readonly List<int> AfterBlockIds = new(), AfterBlockHps = new(), AfterTileIds = new(), AfterTileHps = new();
        // the snapshot before the move, copied: the resolution loop fills its own lists again for the next move
        public readonly List<int> BeforeBlockIds = new(), BeforeBlockHps = new(), BeforeTileIds = new(), BeforeTileHps = new();

        public TurnLists Cleared()
        {
            Belts.Clear(); SpreadTiles.Clear(); Movers.Clear(); SpreadBlocks.Clear();
            AfterBlockIds.Clear(); AfterBlockHps.Clear(); AfterTileIds.Clear(); AfterTileHps.Clear();
            BeforeBlockIds.Clear(); BeforeBlockHps.Clear(); BeforeTileIds.Clear(); BeforeTileHps.Clear();
            return this;
        }
    }

    /// <summary>Turns ended, and how many of them started the resolution loop again (the rest found it running).</summary>
    internal int ObstacleTurnsEnded { get; private set; }
    internal int ObstacleTurnRestarts { get; private set; }
    /// <summary>True once a bubble reached its end cell and the level failed by it.</summary>
    public bool IsBubbleFailed { get; private set; }

    /// <summary>
    /// The obstacles' turn. The four lists are the snapshot the resolution loop took before the move (distinct
    /// ids of spreading piece obstacles, not moving, with the sum of their hit points; the same for spreading
    /// cell covers): an id grows only if nothing of it was hit. Ends by starting the resolution loop again
    /// (unless one is running) — except when a bubble has reached its end cell, which fails the level.
    /// </summary>
    public void DoSomeObstacle(List<int> spreadBlockIds, List<int> spreadBlockHps, List<int> spreadTileIds, List<int> spreadTileHps)
    {
        HookObstacleReset();
        IsBubbleFailed = false;
        // A turn comes every move: it keeps its lists for the next one, unless a turn is still using them.
        var turn = _turnLists is { } kept && !Context.Scheduler.IsRunning(this, DoSomeObstacleRoutine) ? kept.Cleared() : new TurnLists();
        _turnLists = turn;
        var (belts, movers, spreadBlocks, spreadTiles) = (turn.Belts, turn.Movers, turn.SpreadBlocks, turn.SpreadTiles);
        var (afterBlockIds, afterBlockHps, afterTileIds, afterTileHps) = (turn.AfterBlockIds, turn.AfterBlockHps, turn.AfterTileIds, turn.AfterTileHps);
        turn.BeforeBlockIds.AddRange(spreadBlockIds);
        turn.BeforeBlockHps.AddRange(spreadBlockHps);
        turn.BeforeTileIds.AddRange(spreadTileIds);
        turn.BeforeTileHps.AddRange(spreadTileHps);

        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var tile = m_tiles[y][x];
            if (tile == null) continue;
            if (tile.IsBelt()) belts.Add(tile);
            var block = m_blocks[y][x];
            if (block == null) continue;
            var obstacle = block.m_obstacle;

            if (obstacle.m_isInit && obstacle.m_isOpenableBox)
            {
                // An opened box must be finished during the next move, or it shuts again.
                if (obstacle.m_isOpenBreakable) block.CloseOpenableBox();
                else if (obstacle.m_isOpen) obstacle.m_isOpenBreakable = true;
            }
            else if (tile.IsBubbleStart() && !obstacle.m_isInit)
            {
                int c = Random.Range(0, 100);
                if (tile.m_midObstacle.m_addRatio < c)
                {
                    int map = CurrentMapIndex;
                    var bubbles = m_blockObstacles.FindAll(e => e.m_isBubble && !LevelManager.IsOutOfMissionBlock(e.m_obstacleId, map));
                    if (bubbles.Count > 0)
                    {
                        block.SetObstacle(bubbles[Random.Range(0, bubbles.Count)], Context.TemplatePool.GAME_OBSTACLE_BLOCK, true, null);
                        continue;
                    }
                }
            }

            if (block.IsMovingBlock())
            {
                if (obstacle.m_isBubble && IsBubbleEnd(x, y))
                {
                    IsBubbleFailed = true;
                    GetBubbleAnimation(new Vector2(x, y), ShowPopupFailed);
                    return;
                }
                if (!obstacle.m_isRandomMoving) movers.Add(block);
            }
            if (block.IsSpreadBlock() && !block.IsMovingBlock())
            {
                AddHpSum(afterBlockIds, afterBlockHps, obstacle.m_obstacleId, obstacle.m_obstacleHp);
                spreadBlocks.Add(block);
            }
            if (tile.IsSpread())
            {
                AddHpSum(afterTileIds, afterTileHps, tile.m_obstacle.m_obstacleId, tile.m_obstacle.m_obstacleHp);
                spreadTiles.Add(tile);
            }
        }

        Context.Scheduler.StartCoroutine(this, DoSomeObstacleRoutine, ObstacleTurn(belts, movers,
            spreadBlocks, turn.BeforeBlockIds, turn.BeforeBlockHps, afterBlockIds, afterBlockHps,
            spreadTiles, turn.BeforeTileIds, turn.BeforeTileHps, afterTileIds, afterTileHps));
    }

    /// <summary>The snapshot the resolution loop takes before a move: for each distinct id of a spreading
    /// piece obstacle that is not a moving obstacle, and of a spreading cell cover, the sum of their hit points.</summary>
    public void CollectSpreadHpSums(List<int> spreadBlockIds, List<int> spreadBlockHps, List<int> spreadTileIds, List<int> spreadTileHps)
    {
        spreadBlockIds.Clear();
        spreadBlockHps.Clear();
        spreadTileIds.Clear();
        spreadTileHps.Clear();
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            if (m_tiles[y][x] is { } tile && tile.IsSpread())
                AddHpSum(spreadTileIds, spreadTileHps, tile.m_obstacle.m_obstacleId, tile.m_obstacle.m_obstacleHp);
            if (m_blocks[y][x] is { } block && block.IsSpreadBlock() && !block.IsMovingBlock())
                AddHpSum(spreadBlockIds, spreadBlockHps, block.m_obstacle.m_obstacleId, block.m_obstacle.m_obstacleHp);
        }
    }

    private static void AddHpSum(List<int> ids, List<int> sums, int id, int hp)
    {
        int i = ids.IndexOf(id);
        if (i < 0)
        {
            ids.Add(id);
            sums.Add(hp);
        }
        else
        {
            sums[i] += hp;
        }
    }

    /// <summary>The cell a bubble must not reach: its middle layer carries the bubble-end mark.</summary>
    public bool IsBubbleEnd(int x, int y) => m_tiles[y][x] is { } t && t.m_midObstacle.m_isInit && t.m_midObstacle.m_isBubbleEnd;

    private IEnumerator ObstacleTurn(List<Tile> belts, List<Block> movers,
        List<Block> spreadBlocks, List<int> beforeBlockIds, List<int> beforeBlockHps, List<int> afterBlockIds, List<int> afterBlockHps,
        List<Tile> spreadTiles, List<int> beforeTileIds, List<int> beforeTileHps, List<int> afterTileIds, List<int> afterTileHps)
    {
        if (belts.Count > 0)
        {
            yield return new WaitForSeconds(0.2);
            MoveBelt(belts);
            yield return new WaitForSeconds(0.3);
        }
        if (movers.Count > 0)
        {
            yield return new WaitForSeconds(0.2);
            // A belt may have carried a mover on or swapped it for a copy: only the ones still standing count.
            movers.RemoveAll(b => !IsOnBoard(b));
            if (movers.Exists(CanStepInto))
            {
                MoveObstacles(movers);
                yield return new WaitForSeconds(0.3);
            }
        }
        if (spreadBlocks.Count > 0 || spreadTiles.Count > 0)
        {
            spreadBlocks.RemoveAll(b => !IsOnBoard(b));
            SpreadBlocks(spreadBlocks, beforeBlockIds, beforeBlockHps, afterBlockIds, afterBlockHps);
            SpreadTiles(spreadTiles, beforeTileIds, beforeTileHps, afterTileIds, afterTileHps);
            yield return new WaitForSeconds(0.1);
        }
        yield return new WaitForSeconds(0.1);
        ObstacleTurnsEnded++;
        if (!Context.Scheduler.IsRunning(this, MovingBlockRoutine))
        {
            ObstacleTurnRestarts++;
            MovingBlock(true);
        }
    }

    private bool IsOnBoard(Block b) =>
        !b.Node.IsDestroyed && IsInside(b.X, b.Y) && ReferenceEquals(m_blocks[b.Y][b.X], b);

    /// <summary>Whether a mover's step is worth the moving step at all: its target holds a piece it can
    /// change places with.</summary>
    private bool CanStepInto(Block mover)
    {
        var to = mover.m_curPos + mover.m_obstacle.m_movingPos;
        int x = (int)to.X, y = (int)to.Y;
        if (!IsInside(to) || IsTileFixed(x, y) || IsTileHole(x, y) || IsBlockFixed(x, y)) return false;
        return m_blocks[y][x] is { } other && !other.IsMovingBlock();
    }

    /// <summary>Each moving obstacle whose way is free changes places with what stands there, over 0.2 s.</summary>
    private void MoveObstacles(List<Block> movers)
    {
        var grid = m_blocks;
        var tweens = Context.Tweens;
        // Two movers heading for the same cell: the first one in board order takes it.
        var claimed = new HashSet<Vector2>();
        foreach (var mover in movers)
        {
            var from = mover.m_curPos;
            var to = from + mover.m_obstacle.m_movingPos;
            int fx = (int)from.X, fy = (int)from.Y, tx = (int)to.X, ty = (int)to.Y;
            if (!IsInside(to) || IsTileFixed(tx, ty) || IsTileHole(tx, ty) || IsBlockFixed(tx, ty)) continue;
            var other = grid[ty][tx];
            if (other != null && other.IsMovingBlock()) continue;
            if (!claimed.Add(new Vector2(tx, ty))) continue;

            mover.m_isMoving = true;
            if (other != null)
            {
                other.m_isMoving = true;
                other.Track(tweens.LocalMove(other.Node, ExchangePos(fx, fy), 0.2f).SetEase(Ease.Linear));
            }
            var step = tweens.LocalMove(mover.Node, ExchangePos(tx, ty), 0.2f).SetEase(Ease.Linear);
            step.OnComplete(() =>
            {
                grid[ty][tx] = mover;
                grid[fy][fx] = other;
                mover.m_curPos = new Vector2(tx, ty);
                mover.m_isMoving = false;
                if (other != null)
                {
                    other.m_curPos = new Vector2(fx, fy);
                    other.m_isMoving = false;
                }
            });
            mover.Track(step);
        }
    }

    /// <summary>Each spreading piece obstacle that came through the move untouched grows onto one free plain
    /// neighbour, and its mission asks for one more.</summary>
    private void SpreadBlocks(List<Block> spreading, List<int> beforeIds, List<int> beforeHps, List<int> afterIds, List<int> afterHps)
    {
        for (int i = 0; i < afterIds.Count; i++)
        {
            int id = afterIds[i];
            if (!IsUntouched(id, afterHps[i], beforeIds, beforeHps)) continue;
            var sources = spreading.FindAll(b => b.m_obstacle.m_obstacleId == id);
            Shuffle(sources);
            bool grown = false;
            foreach (var source in sources)
            {
                foreach (var d in ShuffledDirections())
                {
                    var n = source.m_curPos + d;
                    int x = (int)n.X, y = (int)n.Y;
                    if (!IsInside(n) || m_blocks[y][x] is not { } target) continue;
                    if (target.m_isFixed || target.m_obstacle.m_isInit || target.m_blockType == BlockType.Escape) continue;
                    IncreaseMissionCount(id);
                    target.SpreadBlock(source.m_obstacle, Context.TemplatePool.GAME_OBSTACLE_BLOCK);
                    grown = true;
                    break;
                }
                if (grown) break;
            }
        }
    }

    /// <summary>The same for spreading cell covers: one bare neighbouring cell per id.</summary>
    private void SpreadTiles(List<Tile> spreading, List<int> beforeIds, List<int> beforeHps, List<int> afterIds, List<int> afterHps)
    {
        for (int i = 0; i < afterIds.Count; i++)
        {
            int id = afterIds[i];
            if (!IsUntouched(id, afterHps[i], beforeIds, beforeHps)) continue;
            var sources = spreading.FindAll(t => t.m_obstacle.m_obstacleId == id);
            Shuffle(sources);
            bool grown = false;
            foreach (var source in sources)
            {
                foreach (var d in ShuffledDirections())
                {
                    var n = source.m_tilePos + d;
                    int x = (int)n.X, y = (int)n.Y;
                    if (!IsInside(n) || m_tiles[y][x] is not { } target) continue;
                    if (IsTileFixed(x, y) || IsTileHole(x, y) || target.IsSpread() || target.m_obstacle.m_isInit) continue;
                    IncreaseMissionCount(id);
                    target.SpreadTile(source.m_obstacle, Context.TemplatePool.GAME_OBSTACLE_TILE);
                    grown = true;
                    break;
                }
                if (grown) break;
            }
        }
    }

    private static bool IsUntouched(int id, int hpAfter, List<int> beforeIds, List<int> beforeHps)
    {
        int j = beforeIds.IndexOf(id);
        return j >= 0 && j < beforeHps.Count && beforeHps[j] == hpAfter;
    }

    // A source's walk over them ends before the next source deals them again.
    private Vector2[] ShuffledDirections()
    {
        var dirs = _shuffledDirections;
        SpreadDirections.CopyTo(dirs, 0);
        Shuffle(dirs);
        return dirs;
    }

    private void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The bubble at position leaves its end cell (the bubble-end effect pops up over the cell while
    /// the bubble rises away), then done runs; about 1.1 s.</summary>
    public void GetBubbleAnimation(Vector2 position, Action done)
    {
        int x = (int)position.X, y = (int)position.Y;
        var template = Context.TemplatePool.GAME_OBSTACLE_MOUSE;
        var tile = IsInside(x, y) ? m_tiles[y][x] : null;
        if (template == null || tile == null)
        {
            done();
            return;
        }
        var tweens = Context.Tweens;
        var v = m_viewSize;
        var effect = template.Instantiate(tile.Node, Context.Scheduler);
        effect.Size = new Vector2(v, v);
        effect.LocalPosition = new Vector2(0f, 0.5f * v);
        effect.LocalScale = new Vector2(1f, 0f);
        effect.SortOrder = SortOrders.Effect;

        var grid = m_blocks;
        var bubble = grid[y][x];
        var seq = tweens.Sequence();
        seq.SetTarget(effect);
        seq.Append(tweens.Scale(effect, new Vector2(1.5f, 2f), 0.3f).SetEase(Ease.OutBack));
        seq.Insert(0.8, tweens.Scale(effect, new Vector2(1f, 0f), 0.3f).SetEase(Ease.InBack));
        if (bubble != null)
        {
            bubble.m_isMoving = true;
            if (bubble.m_animator != null) bubble.m_animator.AnimatorEnabled = false;
            var up = bubble.Node.LocalPosition + new Vector2(0f, 0.5f * v);
            seq.Insert(0.8, tweens.LocalMove(bubble.Node, up, 0.3f).SetEase(Ease.InBack));
            seq.Insert(0.8, tweens.Scale(bubble.Node, 0f, 0.3f).SetEase(Ease.InBack));
        }
        seq.AppendCallback(() =>
        {
            if (bubble != null && ReferenceEquals(grid[y][x], bubble))
            {
                grid[y][x] = null;
                DestroyBlock(bubble);
            }
            effect.Destroy();
            done();
        });
    }

    private void HookObstacleReset()
    {
        if (_obstacleResetHooked) return;
        _obstacleResetHooked = true;
        OnBoardReset += () =>
        {
            Context.Scheduler.StopCoroutine(this, DoSomeObstacleRoutine);
            IsBubbleFailed = false;
        };
    }
}
