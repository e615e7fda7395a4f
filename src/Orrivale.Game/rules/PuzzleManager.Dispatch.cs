using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>A screen shock wave the window draws: where, how fast, and the curves of its radius, amplitude
/// and ring size over its life. StartTime is in real seconds of the game's scheduler.</summary>
public sealed record ShockWave(Vector2 WorldPosition, float Speed, AnimationCurve Radius, AnimationCurve Amplitude,
    AnimationCurve Size, double StartTime);

/// <summary>The hub between the board and the specials: firing, combining swaps, the single-piece break
/// and the firing effect.</summary>
public partial class PuzzleManager
{
    /// <summary>Raised when a shock wave starts.</summary>
    public event Action<ShockWave>? OnShockWave;

    /// <summary>Shock waves started and not yet taken by the window (the latest few: a game without a
    /// window never takes them).</summary>
    public readonly List<ShockWave> m_shockWaves = new();

    private const int MaxPendingShockWaves = 16;

    /// <summary>The shock waves started since the last call (the window draws them).</summary>
    public List<ShockWave> TakeShockWaves()
    {
        var taken = new List<ShockWave>(m_shockWaves);
        m_shockWaves.Clear();
        return taken;
    }

    /// <summary>Runs an action after game (or real) seconds given as a float, on the same clock as tweens.</summary>
    internal TimerHandle After(float seconds, Action action, bool realTime = false) =>
        Context.Scheduler.Delay(Tween.Seconds(seconds), action, realTime);

    internal TimerHandle After(float seconds, ScheduledCall call) => Context.Scheduler.Delay(Tween.Seconds(seconds), call);

    // ---- firing ----

    /// <summary>Fires whatever special stands at the position. Returns the seconds until its work is done
    /// (0 when nothing fired); the line and bomb missions are told at that time, once a special really
    /// fires (not when its overlay only takes the hit).</summary>
    public float CheckItem(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (!IsInside(x, y) || m_blocks[y][x] is not { } piece) return 0f;
        float d;
        switch (piece.m_blockType)
        {
            case BlockType.Bomb:
                d = CheckBomb(pos, delay);
                if (!WasStoppedByOverlay(piece)) ReportFired(d, pos, Define.OBSTACLE_ID_BOMB);
                break;
            case BlockType.LineV:
                d = CheckLineV(pos, delay, true);
                if (!WasStoppedByOverlay(piece)) ReportFired(d, pos, Define.OBSTACLE_ID_LINE);
                break;
            case BlockType.LineH:
                d = CheckLineH(pos, delay, true);
                if (!WasStoppedByOverlay(piece)) ReportFired(d, pos, Define.OBSTACLE_ID_LINE);
                break;
            case BlockType.Star:
                if (!piece.m_isSwap) return 0f;
                d = CheckStar(pos, delay);
                break;
            case BlockType.Fly:
                d = CheckFly(pos, delay);
                break;
            case BlockType.BigFly:
                d = CheckBigFly(pos, delay);
                break;
            case BlockType.LineC:
                d = CheckLineC(pos, delay);
                ReportFired(d, pos, Define.OBSTACLE_ID_LINE, Define.OBSTACLE_ID_LINE);
                break;
            case BlockType.BigBomb:
                d = CheckBigBomb(pos, delay);
                ReportFired(d, pos, Define.OBSTACLE_ID_BOMB, Define.OBSTACLE_ID_BOMB);
                break;
            case BlockType.LineV3:
                d = CheckLineV3(pos, delay);
                ReportFired(d, pos, Define.OBSTACLE_ID_LINE, Define.OBSTACLE_ID_BOMB);
                break;
            case BlockType.LineH3:
                d = CheckLineH3(pos, delay);
                ReportFired(d, pos, Define.OBSTACLE_ID_LINE, Define.OBSTACLE_ID_BOMB);
                break;
            case BlockType.BigStar:
                d = CheckBigStar(pos);
                break;
            default:
                return 0f;
        }
        return d;
    }

    private void ReportFired(float delay, Vector2 pos, params int[] ids)
    {
        foreach (var id in ids) CheckMissionCount(delay, id, pos, 1);
    }

    // ---- combining swaps ----

    /// <summary>
    /// Whether the player's swap combines: two specials, or a star with a coloured piece. block1 is the
    /// dragged piece (already on the target cell), block2 the other. Sets up the combined piece on block1
    /// (or on the star) for the clearing step.
    /// </summary>
    public bool IsSwipeItems(Block block1, Block block2)
    {
        var t1 = block1.m_blockType;
        var t2 = block2.m_blockType;
        bool star1 = t1 == BlockType.Star, star2 = t2 == BlockType.Star;

        if (!star1 && !star2)
        {
            if (t1 == BlockType.None || t2 == BlockType.None || t1 == BlockType.Escape || t2 == BlockType.Escape) return false;
            block1.m_willBreak = true;
            block2.m_willBreak = true;
            var t = MixBlockType(t1, t2);
            if (t == BlockType.Fly)
            {
                // The fly carries the other special to its target.
                if (t1 == BlockType.Fly) block1.m_flyBlockType = t2;
                else
                {
                    block1.m_flyBlockType = t1;
                    block1.m_blockType = BlockType.Fly;
                }
            }
            else if (t == BlockType.BigFly)
            {
                block1.m_blockType = BlockType.BigFly;
            }
            else
            {
                block1.m_blockType = t;
                block2.m_willBreak = false;
            }
            block2.m_blockType = BlockType.None;
            return true;
        }

        block1.m_willBreak = true;
        block2.m_willBreak = true;
        block1.m_starSwap = true;
        block2.m_starSwap = true;
        if (star1 && star2)
        {
            block1.m_blockType = BlockType.BigStar;
            block2.m_blockType = BlockType.None;
            block2.m_willBreak = false;
            return true;
        }
        var (star, other) = star1 ? (block1, block2) : (block2, block1);
        if (other.IsNormal)
        {
            star.m_starIndex = other.m_blockIndex;
            star.m_starBlockType = other.m_blockType;
            // The partner keeps its cell, out of matching, until the star reaches it.
            other.m_willBreak = false;
            other.m_isMoving = true;
            return true;
        }
        block1.m_willBreak = false;
        block2.m_willBreak = false;
        block1.m_starSwap = false;
        block2.m_starSwap = false;
        return false;
    }

    /// <summary>What two specials swapped together make (None: they do not combine).</summary>
    public static BlockType MixBlockType(BlockType type1, BlockType type2)
    {
        switch (type1)
        {
            case BlockType.Bomb:
                return type2 switch
                {
                    BlockType.Bomb => BlockType.BigBomb,
                    BlockType.LineV => BlockType.LineV3,
                    BlockType.LineH => BlockType.LineH3,
                    BlockType.Fly => BlockType.Fly,
                    _ => BlockType.None,
                };
            case BlockType.LineV:
                return type2 switch
                {
                    BlockType.Bomb => BlockType.LineV3,
                    BlockType.LineV or BlockType.LineH => BlockType.LineC,
                    BlockType.Fly => BlockType.Fly,
                    _ => BlockType.None,
                };
            case BlockType.LineH:
                return type2 switch
                {
                    BlockType.Bomb => BlockType.LineH3,
                    BlockType.LineV or BlockType.LineH => BlockType.LineC,
                    BlockType.Fly => BlockType.Fly,
                    _ => BlockType.None,
                };
            case BlockType.Fly:
                return type2 switch
                {
                    BlockType.Bomb or BlockType.LineV or BlockType.LineH => BlockType.Fly,
                    BlockType.Fly => BlockType.BigFly,
                    _ => BlockType.None,
                };
            default:
                return BlockType.None;
        }
    }

    // ---- the single-piece break ----

    /// <summary>
    /// Breaks the piece at the position after <paramref name="delayTime"/>: its obstacle takes a hit or it is
    /// removed, scoring and reporting to missions; its cell and its side-hit neighbours take damage.
    /// <paramref name="checkStar"/>: a star is not broken by this; <paramref name="comboCount"/> adds 10 points
    /// per count.
    /// </summary>
    public void DeleteItemBlockFunc(Vector2 pos, bool checkStar, float delayTime, bool isItemBreak, bool noCheckSidBlock, int comboCount)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (!IsInside(x, y) || m_blocks[y][x] is not { } piece) return;
        var aimed = piece;
        if (BigBlockAnchor(piece) is { } anchor)
        {
            piece = anchor;
            x = anchor.X;
            y = anchor.Y;
        }
        var at = new Vector2(x, y);
        piece.m_isItemBreak = isItemBreak;
        piece.m_isMoving = true;

        var calls = _spareBreaks.TryPop(out var spare) ? spare : new PieceBreak(this);
        calls.Arm(piece, checkStar, comboCount, x, y);
        piece.DeleteBlock(delayTime, checkStar, m_particleParent, calls, m_itemTween);

        // The big block takes the hit through its first cell. The cell aimed at is never broken itself,
        // so what the caller put on it for this hit (a mark, a fly's reservation and load) goes when the
        // group's hit lands; otherwise it would wait for a break that never comes, or break again later.
        if (aimed != piece) SurviveLater(aimed, delayTime);

        BreakSideBlock(at, delayTime, noCheckSidBlock);
    }

    private void SurviveLater(Block aimed, float delayTime) => After(delayTime, () =>
    {
        if (!aimed.IsRemoved) aimed.SurviveHit();
    });

    private readonly Stack<PieceBreak> _spareBreaks = new();

    /// <summary>What the single-piece break does as it ends: scores, reports and takes the piece away. Its break
    /// gives it back when done with it, for the next break.</summary>
    private sealed class PieceBreak(PuzzleManager pm) : BreakCalls
    {
        private Block piece = null!;
        private bool checkStar;
        private int comboCount, x, y;

        public void Arm(Block piece, bool checkStar, int comboCount, int x, int y) =>
            (this.piece, this.checkStar, this.comboCount, this.x, this.y) = (piece, checkStar, comboCount, x, y);

        public override void Release()
        {
            piece = null!;
            pm._spareBreaks.Push(this);
        }

        private Vector2 At => new(x, y);

        public override void Done()
        {
            bool scores = !(piece.m_blockType == BlockType.Star && checkStar)
                && !(piece.m_blockType == BlockType.Escape && !piece.m_isEscapeAnyWhere);
            if (scores)
            {
                int score = piece.m_score + pm.m_comboRate * 5 + comboCount * 10;
                pm.AddScore(score);
                if (!piece.m_obstacle.m_isInit) pm.SetScore();
                pm.CheckMissionCount(0f, Define.OBSTACLE_ID_SCORE, NoMissionPosition, score);
            }
            if (piece.m_willReverseTile) pm.SpreadReverseTile(At);
            piece.m_isMoving = false;
            pm.RemovePiece(piece);
        }

        public override void Mission(int id)
        {
            pm.CheckMissionCount(0f, id, At, 1);
            pm.DamageCellUnderPiece(x, y);
            if (piece.m_obstacle.m_isInit && piece.m_obstacle.m_obstacleHp <= 0 && piece.m_isEscapeAnyWhere)
            {
                // a goal whose overlay has its own id was counted by the overlay's report just now
                if (piece.m_blockIndex != id) pm.CheckMissionCount(0f, piece.m_blockIndex, At, 1);
                pm.RemovePiece(piece);
                return;
            }
            pm.ExpandTileOn(x, y);
        }

        public override void NotBroken() => pm.ExpandTileOn(x, y);
    }

    // ---- the firing effect ----

    /// <summary>Plays a special's firing effect (sound, effect object, shock wave) after <paramref name="delay"/>.
    /// The kind is read now, so a piece that changes kind meanwhile still shows this firing.</summary>
    public void UseItem(NodeTemplate? template, Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        if (s_isNoParticle || template == null || !IsInside(x, y)) return;
        if (m_blocks[y][x] is not { } piece || piece.m_blockType == BlockType.None) return;
        var kind = piece.m_blockType;
        var parent = m_particleParent;
        var local = ExchangePos(x, y);
        After(delay, () =>
        {
            switch (kind)
            {
                case BlockType.LineV:
                case BlockType.LineH:
                case BlockType.LineC:
                    PlaySound("Break-Line");
                    break;
                case BlockType.Bomb:
                case BlockType.BigBomb:
                    PlaySound("Break-Bomb");
                    break;
                case BlockType.Star:
                case BlockType.BigStar:
                    PlaySound("Show-Star");
                    break;
            }
            if (parent.IsDestroyed) return;
            var effect = template.Instantiate(parent, Context.Scheduler);
            effect.LocalPosition = local;
            effect.LocalScale = Vector2.One;
            if (effect.SortOrder < SortOrders.Effect) effect.SortOrder = SortOrders.Effect;
            var world = effect.WorldPosition;
            switch (kind)
            {
                case BlockType.Bomb:
                case BlockType.LineV3:
                case BlockType.LineH3:
                    StartShockWave(world, bombWaveSpeed, bombWaveRadius, bombWaveAmplitude, bombWaveSize);
                    break;
                case BlockType.BigBomb:
                    StartShockWave(world, largeBombWaveSpeed, largeBombWaveRadius, largeBombWaveAmplitude, largeBombWaveSize);
                    break;
                case BlockType.BigStar:
                    After(1.7f, () => StartShockWave(world, starBombWaveSpeed, starBombWaveRadius, starBombWaveAmplitude, starBombWaveSize),
                        realTime: true);
                    break;
            }
        });
    }

    /// <summary>The firing effect by effect name (a template of the pool's effect list).</summary>
    public void UseItem(string? effectName, Vector2 pos, float delay) =>
        UseItem(Context.TemplatePool.GetParticle(effectName), pos, delay);

    private void StartShockWave(Vector2 world, float speed, AnimationCurve radius, AnimationCurve amplitude, AnimationCurve size)
    {
        var wave = new ShockWave(world, speed, radius, amplitude, size, Context.Scheduler.RealTime);
        if (m_shockWaves.Count >= MaxPendingShockWaves) m_shockWaves.RemoveAt(0);
        m_shockWaves.Add(wave);
        OnShockWave?.Invoke(wave);
    }
}
