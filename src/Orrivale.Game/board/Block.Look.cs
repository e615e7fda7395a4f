/*
 * Turns a piece's m_blockType into what the player sees. ChangeItemImage clears old effects, then
 * a switch on the kind sets the picture, attaches effects through SetItemParticle and picks motion
 * settings, which afterwards drive either a named animator state or a scale pulse. The kind,
 * colour index and star or fly flags must be set before the call. Effects are kept in the piece's
 * effect properties, where DestroySpecialEffects finds them.
 */
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

public partial class Block
{
    /// <summary>Shows the piece's kind: its picture, its creation and look effects and a short animation.</summary>
    public void ChangeItemImage(bool isSound, ItemTween? itemTween)
    {
        var pool = Puzzle.Context.SpritePool;
        // The effect setters below only replace a reference, so an old node must be destroyed
        // first or it would stay on the piece with nothing pointing to it.
        DestroySpecialEffects();
        if (m_renderer != null) m_renderer.RendererEnabled = true;
        string? animation = null;
        Vector2 pulse = Vector2.Zero;
        float duration = 0f;
        AnimationCurve? curve = null;

        void UseBomb() { animation = itemTween?.m_bombAnimation; pulse = itemTween?.m_bombTweenPos ?? default; duration = itemTween?.m_bombDuration ?? 0; curve = itemTween?.m_bombCurv; }
        void UseLineV() { animation = itemTween?.m_lineVAnimation; pulse = itemTween?.m_lineVTweenPos ?? default; duration = itemTween?.m_lineVDuration ?? 0; curve = itemTween?.m_lineVCurv; }
        void UseLineH() { animation = itemTween?.m_lineHAnimation; pulse = itemTween?.m_lineHTweenPos ?? default; duration = itemTween?.m_lineHDuration ?? 0; curve = itemTween?.m_lineHCurv; }

        switch (m_blockType)
        {
            case BlockType.Bomb:
                if (isSound) Puzzle.PlaySound("Change-Item");
                // The suffix names the special: a bomb of colour 2 asks for block_2_3, the line
                // pieces for block_2_1 and block_2_2.
                SetPicture(pool.GetSprite($"block_{m_blockIndex}_3"));
                m_makeBombEffect = SetItemParticle(m_makeBombEffectName, -1f);
                m_bombEffect = SetItemParticle(m_bombEffectName);
                UseBomb();
                break;
            case BlockType.LineV:
                if (isSound) Puzzle.PlaySound("Change-Item");
                SetPicture(pool.GetSprite($"block_{m_blockIndex}_1"));
                m_makeLineEffect = SetItemParticle(m_makeLineEffectName, -1f);
                m_lineEffect = SetItemParticle(m_lineVEffectName);
                UseLineV();
                break;
            case BlockType.LineH:
                if (isSound) Puzzle.PlaySound("Change-Item");
                SetPicture(pool.GetSprite($"block_{m_blockIndex}_2"));
                m_makeLineEffect = SetItemParticle(m_makeLineEffectName, -1f);
                m_lineEffect = SetItemParticle(m_lineHEffectName);
                UseLineH();
                break;
            case BlockType.Star:
                if (isSound) Puzzle.PlaySound("Change-Star");
                SetPicture(pool.GetSprite("block_star"));
                // The colour is overwritten here, so a caller that needs the old one must read it
                // before this call.
                m_blockIndex = Define.STAR_INDEX;
                m_makeStarEffect = SetItemParticle(m_makeStarEffectName, -1f);
                m_starEffect = SetItemParticle(m_starEffectName);
                // The flags only choose the motion: H alone takes the LineV settings, V alone the
                // LineH ones. They are cleared after use, so a call with neither set leaves
                // duration 0 and plays nothing.
                if (m_isWillBreakWithH && m_isWillBreakWithV) UseBomb();
                else if (m_isWillBreakWithH) UseLineV();
                else if (m_isWillBreakWithV) UseLineH();
                m_isWillBreakWithH = false;
                m_isWillBreakWithV = false;
                break;
            case BlockType.Fly:
                if (isSound) Puzzle.PlaySound("Change-Item");
                if (m_isStarBreak)
                {
                    SetPicture(pool.GetSprite("block_Fly Rainbow"));
                }
                else
                {
                    var wings = pool.GetSprite($"block_{m_blockIndex}_Fly");
                    // Set even though the effect may cover it: when SetItemParticle returns null,
                    // this picture stays visible.
                    SetPicture(wings);
                    m_makeFlyEffect = SetItemParticle(m_makeFlyEffectName, -1f);
                    m_flyEffect = SetItemParticle(m_flyEffectName);
                    if (m_flyEffect != null)
                    {
                        // The butterfly carries the picture; the piece's own image steps aside.
                        m_flyEffect.Sprite = wings;
                        m_flyEffect.Size = Node.Size;
                        if (m_renderer != null) m_renderer.RendererEnabled = false;
                    }
                }
                // A fly borrows the bomb's motion settings, in either look.
                UseBomb();
                break;
            // Other kinds keep their picture, but their effects are already gone.
            default:
                return;
        }

        if (itemTween == null) return;
        if (itemTween.m_useAnimator)
        {
            if (m_animator != null && !string.IsNullOrEmpty(animation))
            {
                m_animator.AnimatorEnabled = true;
                m_animator.AnimationState = animation;
                m_animator.AnimationStart = Puzzle.Context.Scheduler.Time;
            }
            // With the animator chosen, the scale pulse is skipped even if no state name was set.
            return;
        }
        if (duration <= 0f) return;
        KillTweens();
        // Checked after KillTweens, so tracked tweens stop even when nothing is drawn.
        if (Puzzle.Context.DrawsNothing) return;
        var tweens = Puzzle.Context.Tweens;
        var baseScale = Node.LocalScale;
        var seq = tweens.Sequence();
        // With scale 1, pulse 0.2 and duration 0.3, the piece grows to 1.2 in 0.15 and returns to
        // 1 in another 0.15.
        var up = tweens.Scale(Node, baseScale + pulse, duration / 2f);
        var down = tweens.Scale(Node, baseScale, duration / 2f);
        if (curve != null) { up.SetEase(curve); down.SetEase(curve); }
        seq.Append(up).Append(down);
        // Tracking lets KillTweens, and so Reset, stop a pulse that is still running.
        Track(seq);
    }

    /// <summary>An effect from the template pool as a child of the piece; none when effects are off,
    /// the name is empty or no template has it. lifetime 0: it stays (a look); below 0: the template's
    /// (a one-shot creation effect).</summary>
    public SceneNode? SetItemParticle(string? name, float lifetime = 0f)
    {
        if (Puzzle.s_isNoParticle || Puzzle.Context.DrawsNothing || string.IsNullOrEmpty(name)) return null;
        var effect = Puzzle.Context.TemplatePool.CreateEffect(name, Node, Puzzle.Context.Scheduler, lifetime);
        if (effect == null) return null;
        effect.LocalPosition = Vector2.Zero;
        effect.LocalScale = Vector2.One;
        effect.SortOrder = SortOrders.Block + 1;
        return effect;
    }

    private void SetPicture(string? sprite)
    {
        // Before Init the piece has no renderer, and the picture is dropped.
        if (m_renderer != null) m_renderer.Sprite = sprite;
    }
}
