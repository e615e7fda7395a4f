using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>What a piece's break tells its caller: the piece is gone, something countable broke (its id), or
/// the piece stays untouched. One object a break, where three callbacks were three delegates and their state.</summary>
public abstract class BreakCalls
{
    public virtual void Done() { }
    public virtual void Mission(int id) { }
    public virtual void NotBroken() { }
    /// <summary>The break is over and will call nothing more.</summary>
    public virtual void Release() { }
}

/// <summary>A piece breaking, taking hits on its obstacle, turning into a special, and being nudged.</summary>
public partial class Block
{
    private int _punches;

    /// <summary>Whether the piece has been taken off the board (its node is gone).</summary>
    public bool IsRemoved => Node.IsDestroyed;

    /// <summary>
    /// The single-piece break, after <paramref name="delay"/> seconds. <paramref name="done"/>: the piece is gone;
    /// <paramref name="checkMission"/>: something countable broke (its id); <paramref name="forNoBreak"/>: the
    /// piece survives untouched. A piece already breaking takes nothing.
    /// </summary>
    public void DeleteBlock(float delay, bool checkStar, SceneNode particleParent, Action? done, Action<int>? checkMission,
        ItemTween? itemTween, Action? forNoBreak) =>
        DeleteBlock(delay, checkStar, particleParent, new CallbackBreak(done, checkMission, forNoBreak), itemTween);

    /// <summary>The single-piece break, telling <paramref name="calls"/> what became of it.</summary>
    public void DeleteBlock(float delay, bool checkStar, SceneNode particleParent, BreakCalls calls, ItemTween? itemTween)
    {
        if (m_isBreaking) return;
        m_isBreaking = true;
        var pending = Puzzle.SparePendingDeletes.TryPop(out var spare) ? spare : new PendingDelete();
        pending.Arm(this, checkStar, particleParent, calls, itemTween);
        tweenId = Puzzle.Context.Scheduler.Start(pending, Tween.Seconds(delay));
    }

    private sealed class CallbackBreak(Action? done, Action<int>? checkMission, Action? forNoBreak) : BreakCalls
    {
        public override void Done() => done?.Invoke();
        public override void Mission(int id) => checkMission?.Invoke(id);
        public override void NotBroken() => forNoBreak?.Invoke();
    }

    // A break waiting for its delay, with what it was asked for, and then for its break animation: one
    // object a break (twenty or so a move). Once its last call has run it is out of the clock's queue and
    // nothing else holds it (the piece's tweenId is cleared by the first call): the board keeps it for the
    // next break.
    internal sealed class PendingDelete : ReusableTimer
    {
        private Block _piece = null!;
        public bool CheckStar;
        public SceneNode ParticleParent = null!;
        public BreakCalls Calls = null!;
        public ItemTween? ItemTween;
        private bool _animating;

        public void Arm(Block piece, bool checkStar, SceneNode particleParent, BreakCalls calls, ItemTween? itemTween)
        {
            (_piece, CheckStar, ParticleParent, Calls, ItemTween, _animating) = (piece, checkStar, particleParent, calls, itemTween, false);
        }

        protected override void Fire()
        {
            var piece = _piece;
            if (_animating)
            {
                piece.m_isBreaking = false;
                Calls.Done();
                GiveBack(piece);
                return;
            }
            piece.tweenId = null;
            if (!piece.IsRemoved) piece.RunDelete(this);
            if (!_animating) GiveBack(piece);
        }

        // the last thing a call does: a break started from here on may take it at once
        private void GiveBack(Block piece)
        {
            var calls = Calls;
            (_piece, ParticleParent, Calls, ItemTween) = (null!, null!, null!, null);
            piece.Puzzle.SparePendingDeletes.Push(this);
            calls.Release();
        }

        /// <summary>The piece broke and plays its break animation: the break ends when it has played.</summary>
        public void WaitForAnimation(float seconds)
        {
            _animating = true;
            _piece.Puzzle.Context.Scheduler.Start(this, Tween.Seconds(seconds));
        }
    }

    private void RunDelete(PendingDelete pending)
    {
        var (checkStar, particleParent, calls) = (pending.CheckStar, pending.ParticleParent, pending.Calls);
        if (!m_obstacle.m_isInit)
        {
            // Stars only fire through a swap or a booster; escape pieces leave through goal cells.
            if ((m_blockType == BlockType.Star && checkStar) || m_blockType == BlockType.Escape)
            {
                ClearBreakFlags();
                calls.NotBroken();
                return;
            }
            calls.Mission(m_blockIndex);
            if (IsRemoved) return;
            BreakThenDone(pending);
            return;
        }

        if (!m_obstacle.m_isBreakable)
        {
            // Nothing to hit; the piece stays as it was, free to move again.
            ClearBreakFlags();
            return;
        }

        BreakBlockObstacle(particleParent);
        if (m_obstacle.m_obstacleHp < m_obstacle.m_missionCount) calls.Mission(m_obstacle.m_obstacleId);
        SurviveHit();
        if (IsRemoved) return;
        if (m_obstacle.m_obstacleHp <= 0)
        {
            if (m_obstacle.m_isOverImage)
            {
                OwnObstacle.m_isInit = false;
                m_isFixed = false;
            }
            else
            {
                calls.Done();
            }
        }
        else if (m_obstacle.m_isOpenableBox)
        {
            OwnObstacle.m_isOpen = true;
        }
    }

    // Methods of their own, here and below: what a callback keeps is made only on the way that needs it,
    // not on every call.
    // BreakBlock with the break's own end: one scheduled call when the break animation plays, none when not
    private void BreakThenDone(PendingDelete pending)
    {
        var itemTween = pending.ItemTween;
        BreakLook(pending.ParticleParent);
        if (WaitsForBreakAnimation(itemTween))
        {
            PlayAnimation(itemTween!.m_blockAnimation);
            pending.WaitForAnimation(itemTween.m_blockDuration);
            return;
        }
        m_isBreaking = false;
        pending.Calls.Done();
    }

    private bool WaitsForBreakAnimation(ItemTween? itemTween) =>
        itemTween != null && !string.IsNullOrEmpty(itemTween.m_blockAnimation) && m_animator != null;

    /// <summary>The piece outlives a hit: its break marks clear and a kind it was given for the hit (a fly's
    /// load) returns to what it was.</summary>
    public void SurviveHit()
    {
        ClearBreakFlags();
        if (m_isChangedBlockType)
        {
            m_blockType = m_originBlockType;
            m_isChangedBlockType = false;
            m_flyBlockType = BlockType.None;
        }
    }

    private void ClearBreakFlags()
    {
        m_isMoving = false;
        m_isItemBreak = false;
        m_willBreak = false;
        m_isBreaking = false;
        m_isReadyMakeItem = false;
    }

    /// <summary>One hit on the piece's obstacle: sound, break effect and the look for the hit points left.</summary>
    public void BreakBlockObstacle(SceneNode particleParent)
    {
        var o = OwnObstacle;
        var pool = Puzzle.Context.SpritePool;
        int h = o.m_obstacleHp;
        Puzzle.PlaySound(o.m_audioClip);
        int hp = Math.Max(h - 1, 0);
        o.m_obstacleHp = hp;
        if (!o.m_isOpenableBox && o.m_parBreaks.Count > 0)
            Puzzle.SpawnEffect(o.m_parBreaks[Math.Min(hp, o.m_parBreaks.Count - 1)], particleParent, Node.LocalPosition);

        if (o.m_isBigBlock)
        {
            if (m_obstacleObjc != null && o.m_sprites.Count > 0)
                m_obstacleObjc.Sprite = pool.GetSprite(o.m_sprites[ImageIndex(h, o.m_sprites.Count)]);
            return;
        }
        if (o.m_isOverImage)
        {
            if (m_obstacleObjc != null && o.m_overSprites.Count > 0)
                m_obstacleObjc.Sprite = pool.GetSprite(o.m_overSprites[ImageIndex(h, o.m_overSprites.Count)]);
        }
        else if (m_renderer != null && o.m_sprites.Count > 0)
        {
            m_renderer.Sprite = pool.GetSprite(o.m_sprites[ImageIndex(h, o.m_sprites.Count)]);
        }

        if (o.m_isOpenableBox && o.m_parBreaks.Count >= 3)
        {
            if (hp == 0)
            {
                Puzzle.SpawnEffect(o.m_parBreaks[0], particleParent, Node.LocalPosition);
            }
            else if (hp == 1)
            {
                Puzzle.SpawnEffect(o.m_parBreaks[2], Node, Vector2.Zero);
                PlayAnimation("Oven-Action");
            }
        }
        if (hp == 0) DestroyObject(ref m_obstacleObjc);
    }

    private static int ImageIndex(int oldHp, int count) => Math.Min(Math.Max(oldHp - 2, 0), count - 1);

    /// <summary>An openable box shuts again: back to 2 hit points.</summary>
    public void CloseOpenableBox()
    {
        var o = OwnObstacle;
        o.m_obstacleHp = 2;
        o.m_isOpen = false;
        o.m_isOpenBreakable = false;
        var list = o.m_isOverImage ? o.m_overSprites : o.m_sprites;
        if (list.Count > 0)
        {
            var sprite = Puzzle.Context.SpritePool.GetSprite(list[list.Count > 1 ? 1 : 0]);
            if (o.m_isOverImage) { if (m_obstacleObjc != null) m_obstacleObjc.Sprite = sprite; }
            else if (m_renderer != null) m_renderer.Sprite = sprite;
        }
        if (o.m_parBreaks.Count > 1) Puzzle.SpawnEffect(o.m_parBreaks[1], Node, Vector2.Zero);
        PlayAnimation("Oven-Action");
    }

    /// <summary>The piece's own break animation; <paramref name="done"/> runs once, when it is over.</summary>
    public void BreakBlock(SceneNode particleParent, ItemTween? itemTween, Action? done)
    {
        BreakLook(particleParent);
        if (WaitsForBreakAnimation(itemTween))
        {
            PlayAnimation(itemTween!.m_blockAnimation);
            DoneAfter(itemTween.m_blockDuration, done);
            return;
        }
        done?.Invoke();
    }

    private void BreakLook(SceneNode particleParent)
    {
        if (Puzzle.s_isNoParticle || Puzzle.Context.DrawsNothing) return;
        Puzzle.PlaySound("Break-Block");
        if (!string.IsNullOrEmpty(m_breakEffectName))
        {
            int index = m_blockIndex >= 0 && m_blockIndex < Define.BLOCK_COUNT_MAX ? m_blockIndex : 0;
            Puzzle.SpawnEffect(string.Format(m_breakEffectName, index), particleParent, Node.LocalPosition);
        }
    }

    private void DoneAfter(float seconds, Action? done)
    {
        bool ran = false;
        Puzzle.After(seconds, () =>
        {
            if (ran) return;
            ran = true;
            done?.Invoke();
        });
    }

    /// <summary>
    /// Turns the piece into its pending special. The kind changes at once and the piece is held
    /// (<c>m_isMoving</c>, <c>m_isItemBreak</c>); after <paramref name="delay"/> the look changes and it may move
    /// again; 0.1 s later it may be broken again and <paramref name="done"/> runs.
    /// </summary>
    public void ChangeToItem(float delay, Action? done, bool isSound, bool changeImmediate, bool doRotate, float rotateDuration,
        ItemTween? itemTween)
    {
        m_blockType = m_willBlockType;
        m_willBlockType = BlockType.None;
        m_isMakeItem = false;
        m_isReadyMakeItem = false;
        m_isMakeItemChecked = false;
        m_isCheckedH = false;
        m_isCheckedV = false;
        m_hCount = 0;
        m_vCount = 0;
        m_readyBreak = false;
        m_willReverseTile = false;
        m_isMoving = true;
        m_isItemBreak = true;
        m_score = 10;

        void Change()
        {
            if (IsRemoved) return;
            ChangeItemImage(isSound, itemTween);
            if (doRotate && rotateDuration > 0f)
            {
                var spin = Puzzle.Context.Tweens.Rotate(Node, Node.LocalRotation + 360f, rotateDuration);
                spin.SetEase(Ease.Linear);
                spin.OnComplete(() => { if (!IsRemoved) Node.LocalRotation = 0f; });
                TrackWhileRunning(spin);
            }
            m_isMoving = false;
            m_willBreak = false;
            Puzzle.After(0.1f, () =>
            {
                if (IsRemoved) return;
                m_isItemBreak = false;
                done?.Invoke();
            });
        }

        if (changeImmediate || delay <= 0f) Change();
        else Puzzle.After(delay, Change);
    }

    /// <summary>Pushes the piece by <paramref name="punch"/> and back over <paramref name="duration"/>, after
    /// <paramref name="delay"/>. Measured from the piece's own cell, and it stays out of the way of a fall.</summary>
    public void PunchPosition(Vector2 punch, float duration, float delay)
    {
        if (Puzzle.Context.DrawsNothing) return;
        Punch(punch, duration, delay);
    }

    private void Punch(Vector2 punch, float duration, float delay)
    {
        var tweens = Puzzle.Context.Tweens;
        var tween = tweens.To(() => 0f, t =>
        {
            if (IsRemoved || m_isMoving) return;
            Node.LocalPosition = Puzzle.ExchangePos(m_curPos) + punch * MathF.Sin(t * MathF.PI);
        }, 1f, duration);
        tween.SetTarget(Node);
        tween.SetEase(Ease.Linear);
        tween.SetDelay(delay);
        bool started = false;
        tween.OnStart(() => { started = true; _punches++; m_isPunching = true; });
        tween.OnKill(() =>
        {
            if (!started) return;
            if (--_punches == 0) m_isPunching = false;
            if (!IsRemoved && !m_isMoving) Node.LocalPosition = Puzzle.ExchangePos(m_curPos);
        });
        TrackWhileRunning(tween);
    }

    /// <summary>Keeps a tween's id for Reset only while it runs, so long-lived pieces do not pile up ids.</summary>
    internal Tween TrackWhileRunning(Tween tween)
    {
        Track(tween);
        var id = tween.Id!;
        tween.OnKill(() => m_seqIds.Remove(id));
        return tween;
    }

    private void PlayAnimation(string state)
    {
        if (m_animator == null || string.IsNullOrEmpty(state)) return;
        m_animator.AnimatorEnabled = true;
        m_animator.AnimationState = state;
        m_animator.AnimationStart = Puzzle.Context.Scheduler.Time;
    }
}
