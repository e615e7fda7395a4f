using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>The fall animation of a piece along its move path.</summary>
public partial class Block
{
    /// <summary>Seconds of the i-th leg of a fall of several points: each leg a little quicker, down to 0.1 s.</summary>
    public static float FallLegDuration(int leg) => (float)Math.Max(0.17 - 0.03 * leg, 0.1);

    /// <summary>Seconds of a fall of a single point.</summary>
    public const float SingleStepDuration = 0.25f;

    /// <summary>Seconds a new piece takes to fade in as it enters.</summary>
    public const float EnterFadeDuration = 0.15f;

    // The landing bounce and squash still playing from the last fall.
    private Tween? m_landingMove;
    private Tween? m_landingPunch;

    /// <summary>A spawned piece that stays out of sight until its fall begins.</summary>
    public bool m_isHiddenNew;

    /// <summary>Hidden: a new piece not shown yet. Kept as a mark of its own rather than read off the picture,
    /// because some looks turn the piece's own picture off for good (a fly's butterfly, the dust obstacle).</summary>
    public bool IsHidden => m_isHiddenNew && m_blockType != BlockType.Fly;

    /// <summary>Falls along the move path with the board's animation settings.</summary>
    public float MoveBlock() => MoveBlock(Puzzle.m_blockCurve, Puzzle.m_blockEndCurve, Puzzle.m_endMovePos,
        Puzzle.m_endMoveTime, Puzzle.m_endPunchScale, Puzzle.m_viewSize);

    /// <summary>Starts the fall along the move path: a hidden new piece first waits its spawn delay and fades in
    /// as it enters; then it moves linearly through the points (the whole move eased by blockCurve) and lands,
    /// clearing its move flags. Returns the sum of the legs.</summary>
    public float MoveBlock(AnimationCurve? blockCurve, AnimationCurve? endCurve, Vector2 endMovePos, float endMoveTime,
        Vector3 endPunchScale, float viewSize)
    {
        if (m_isMoving) return 0f;
        m_isMoving = true;
        FinishLanding();
        int n = m_movePath.Count;
        if (n == 0)
        {
            ClearMoveFlags();
            return 0f;
        }

        return Puzzle.Context.DrawsNothing
            ? FallUnseen(n)
            : FallDrawn(n, blockCurve, endCurve, endMovePos, endMoveTime, endPunchScale, viewSize);
    }

    private float FallDrawn(int n, AnimationCurve? blockCurve, AnimationCurve? endCurve, Vector2 endMovePos, float endMoveTime,
        Vector3 endPunchScale, float viewSize)
    {
        var tweens = Puzzle.Context.Tweens;
        var legs = tweens.Sequence();
        if (blockCurve != null) legs.SetEase(blockCurve);
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            float d = n == 1 ? SingleStepDuration : FallLegDuration(i);
            legs.Append(tweens.LocalMove(Node, m_movePath[i].m_pos, d).SetEase(Ease.Linear));
            total += Tween.Seconds(d);
        }

        var fall = tweens.Sequence();
        if (IsHidden)
        {
            fall.AppendInterval(Tween.Seconds(m_addDelay));
            fall.AppendCallback(() =>
            {
                m_isHiddenNew = false;
                if (m_renderer == null) return;
                m_renderer.RendererEnabled = true;
                m_renderer.Alpha = 0f;
            });
            fall.Append(legs);
            fall.Join(tweens.Fade(Node, 1f, EnterFadeDuration));
        }
        else
        {
            fall.Append(legs);
        }
        fall.OnComplete(() => Land(endCurve, endMovePos, endMoveTime, endPunchScale, viewSize));
        TrackUntilDone(fall);
        return (float)total;
    }

    // The fall of a game nobody watches: one timer instead of the legs, the fade-in and the bounce. It ends
    // when the fall's sequence would (the same sums of the same durations), is killed with the piece's
    // tweens, and shows a hidden piece at its landing: nothing reads that mark while the piece moves.
    private FallTimer? _fallTimer;
    private bool _fallUnhides;

    // the piece's own fall timer: it lands the piece without a delegate made for each piece; a removed
    // piece gives it back to the board for a new piece when it is out of the clock's queue
    internal sealed class FallTimer : ReusableTimer
    {
        public Block Piece = null!;

        protected override void Fire()
        {
            Piece.Puzzle.CountUnseenLanding();
            Piece.LandUnseen();
        }
    }

    private float FallUnseen(int n)
    {
        double legs = 0;
        for (int i = 0; i < n; i++) legs += Tween.Seconds(n == 1 ? SingleStepDuration : FallLegDuration(i));
        double end = legs;
        _fallUnhides = IsHidden;
        if (_fallUnhides)
        {
            double wait = Math.Max(0, Tween.Seconds(m_addDelay));
            end = Math.Max(Math.Max(wait, wait + legs), wait + Tween.Seconds(EnterFadeDuration));
        }
        if (_fallTimer is not { IsQueued: false })
        {
            _fallTimer = Puzzle.SpareFallTimers.TryPop(out var spare) ? spare : new FallTimer();
            _fallTimer.Piece = this;
        }
        Puzzle.Context.Scheduler.Start(_fallTimer, end);
        return (float)legs;
    }

    /// <summary>Stops an unseen fall with the piece's other tweens; complete lands it now.</summary>
    private void KillFall(bool complete)
    {
        if (_fallTimer is not { IsPending: true }) return;
        _fallTimer.Cancel();
        if (complete) LandUnseen();
    }

    private void LandUnseen()
    {
        if (_fallUnhides)
        {
            m_isHiddenNew = false;
            if (m_renderer != null)
            {
                m_renderer.RendererEnabled = true;
                m_renderer.Alpha = 1f;
            }
        }
        Land(null, default, 0f, default, 0f);
    }

    /// <summary>At the end of the path: the bounce against the gravity and the squash, then the piece is still.</summary>
    private void Land(AnimationCurve? endCurve, Vector2 endMovePos, float endMoveTime, Vector3 endPunchScale, float viewSize)
    {
        if (Node.IsDestroyed) return;
        var last = m_movePath.Count > 0 ? m_movePath[^1] : null;
        if (last != null)
        {
            var final = last.m_pos;
            Node.LocalPosition = final;
            var offset = last.m_gravityType switch
            {
                GravityType.Up => new Vector2(0f, -viewSize * endMovePos.Y),
                GravityType.Left => new Vector2(viewSize * endMovePos.X, 0f),
                GravityType.Right => new Vector2(-viewSize * endMovePos.X, 0f),
                _ => new Vector2(0f, viewSize * endMovePos.Y),
            };
            // endMoveTime 0 when nothing is drawn: no bounce, no squash
            if (offset != Vector2.Zero && endMoveTime > 0f) m_landingMove = Bounce(final, offset, endCurve, endMoveTime);
            if ((endPunchScale.X != 0f || endPunchScale.Y != 0f) && endMoveTime > 0f) m_landingPunch = Squash(endPunchScale, endMoveTime);
        }
        // Back on the piece layer's draw order.
        Node.SortOrder = SortOrders.Block;
        ClearMoveFlags();
        Puzzle.PlaySound("EndMove-Block");
    }

    // in methods of their own: what their callbacks keep is then made only for a fall that is drawn
    private Tween Bounce(Vector2 final, Vector2 offset, AnimationCurve? endCurve, float endMoveTime)
    {
        var bounce = Puzzle.Context.Tweens.LocalMove(Node, final + offset, endMoveTime).SetLoops(2, LoopType.Yoyo);
        if (endCurve != null) bounce.SetEase(endCurve);
        // Also when cut short (a piece turned special mid-bounce has its tweens killed): never left off its cell.
        bounce.OnKill(() => { if (!Node.IsDestroyed) Node.LocalPosition = final; });
        return TrackUntilDone(bounce);
    }

    private Tween Squash(Vector3 endPunchScale, float endMoveTime)
    {
        var scale = Node.LocalScale;
        var punch = Puzzle.Context.Tweens.PunchScale(Node, new Vector2(endPunchScale.X, endPunchScale.Y), endMoveTime);
        punch.OnKill(() => { if (!Node.IsDestroyed) Node.LocalScale = scale; });
        return TrackUntilDone(punch);
    }

    private void ClearMoveFlags()
    {
        m_isMoving = false;
        m_isReadyFirstMove = false;
        m_isReadyMove = false;
        m_addDelay = 0f;
        m_isNew = false;
        ClearMovePath();
    }

    /// <summary>A new fall starts from the landing spot, not from somewhere in the last bounce.</summary>
    private void FinishLanding()
    {
        m_landingMove?.Complete();
        m_landingPunch?.Complete();
        m_landingMove = null;
        m_landingPunch = null;
    }

    /// <summary>Tracks the tween for Reset and forgets it once it has played out.</summary>
    internal Tween TrackUntilDone(Tween tween)
    {
        Track(tween);
        var id = tween.Id!;
        tween.OnComplete(() => m_seqIds.Remove(id));
        return tween;
    }
}
