using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>
/// The looks of the specials: beams along lines, bomb bursts, star rays with their trails, the big star's
/// wave, the butterflies' sparkle. Plain sprites from the atlas ("beam", "ring", "circle", "spark", "trail",
/// "white") moved by tweens under the current map's effect layer. They only draw: no rule reads them, and
/// none is made while effects are off.
/// </summary>
public partial class PuzzleManager
{
    /// <summary>A score label should be shown at a board position (the level screen draws it).</summary>
    public event Action<Vector2, int, Color>? OnScoreLabel;

    private SceneNode? _whiteFlash;

    /// <summary>The hue of a colour index; white for none, a turning rainbow hue for the star's −1/99.</summary>
    internal Color EffectColour(int index)
    {
        var colours = Context.SpritePool.colorBlocks;
        return index >= 0 && index < colours.Length ? colours[index] : Color.White;
    }

    private static Color Brighten(Color c, float t) => Color.Lerp(c, Color.White, t);

    private SceneNode EffectSprite(SceneNode parent, string sprite, Vector2 localPos, Vector2 size, Color tint, int order)
    {
        var node = new SceneNode(sprite)
        {
            Sprite = Context.SpritePool.GetSprite(sprite),
            Size = size,
            Tint = tint,
            SortOrder = order,
            LocalPosition = localPos,
        };
        parent.AddChild(node);
        return node;
    }

    /// <summary>Runs the action after the given seconds of game time (now when not positive).</summary>
    private void At(float seconds, Action action)
    {
        if (seconds <= 0f) action();
        else Context.Scheduler.Delay(Tween.Seconds(seconds), action);
    }

    private void DestroyLater(SceneNode node, float seconds) =>
        At(seconds, () =>
        {
            if (!node.IsDestroyed) node.Destroy();
        });

    private bool EffectsOn => !s_isNoParticle && !Context.DrawsNothing;

    /// <summary>A beam from the cell along one side of a line, growing at the sweep's pace and fading once
    /// it reached its last cell.</summary>
    private void LineBeamEffect(Vector2 cell, Vector2 dir, int cells, float start, int colour)
    {
        if (!EffectsOn || cells <= 0) return;
        var parent = m_particleParent;
        var v = m_viewSize;
        var from = ExchangePos(cell);
        float length = cells * v + v * 0.5f;
        float sweep = MathF.Max(0.05f, cells * m_lineDuration);
        var tint = Brighten(EffectColour(colour), 0.15f);
        float angle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        At(start, () =>
        {
            if (parent.IsDestroyed) return;
            var tweens = Context.Tweens;
            var glow = EffectSprite(parent, "beam", from, new Vector2(1f, v * 0.95f), tint.WithAlpha(0.95f), SortOrders.Effect + 2);
            var core = EffectSprite(parent, "beam", from, new Vector2(1f, v * 0.3f), Color.White, SortOrders.Effect + 3);
            var head = EffectSprite(parent, "spark", from, new Vector2(v * 1.1f, v * 1.1f), Brighten(tint, 0.5f), SortOrders.Effect + 4);
            foreach (var beam in new[] { glow, core })
            {
                beam.LocalRotation = angle;
                beam.LocalScale = new Vector2(0.01f, 1f);
                tweens.LocalMove(beam, from + dir * (length / 2f), sweep).SetEase(Ease.Linear);
                tweens.Scale(beam, new Vector2(length, 1f), sweep).SetEase(Ease.Linear);
                tweens.Fade(beam, 0f, 0.25f).SetDelay(sweep);
                DestroyLater(beam, sweep + 0.26f);
            }
            tweens.LocalMove(head, from + dir * length, sweep).SetEase(Ease.Linear);
            tweens.Rotate(head, 270f, sweep + 0.15f).SetEase(Ease.Linear);
            tweens.Fade(head, 0f, 0.15f).SetDelay(sweep);
            DestroyLater(head, sweep + 0.16f);
        });
    }

    /// <summary>A ring bursting out to the bomb's reach, a flash and sparks flying out.</summary>
    private void BombBurstEffect(Vector2 cell, float at, float radiusCells, int colour, bool big)
    {
        if (s_isNoParticle) return;
        if (Context.DrawsNothing)
        {
            // The sparks' spread comes from the game's own draws: a game nobody watches still makes them.
            var board = m_particleParent;
            At(at, () =>
            {
                if (board.IsDestroyed) return;
                for (int i = 0, n = big ? 14 : 10; i < n; i++)
                {
                    Random.Range(-0.15f, 0.15f);
                    Random.Range(0.7f, 1f);
                }
            });
            return;
        }
        var parent = m_particleParent;
        var v = m_viewSize;
        var centre = ExchangePos(cell);
        var tint = Brighten(EffectColour(colour), 0.25f);
        At(at, () =>
        {
            if (parent.IsDestroyed) return;
            var tweens = Context.Tweens;
            int rings = big ? 2 : 1;
            for (int i = 0; i < rings; i++)
            {
                var ring = EffectSprite(parent, "ring", centre, new Vector2(v, v), tint, SortOrders.Effect + 2);
                ring.LocalScale = new Vector2(0.3f, 0.3f);
                float delay = i * 0.1f;
                tweens.Scale(ring, 2f * radiusCells, 0.35f).SetEase(Ease.OutCubic).SetDelay(delay);
                tweens.Fade(ring, 0f, 0.35f).SetEase(Ease.InQuad).SetDelay(delay);
                DestroyLater(ring, delay + 0.36f);
            }
            var flash = EffectSprite(parent, "circle", centre, new Vector2(v, v), Color.White.WithAlpha(0.9f), SortOrders.Effect + 3);
            flash.LocalScale = Vector2.One;
            tweens.Scale(flash, big ? 4f : 3f, 0.25f).SetEase(Ease.OutQuad);
            tweens.Fade(flash, 0f, 0.25f);
            DestroyLater(flash, 0.26f);
            int sparks = big ? 14 : 10;
            for (int i = 0; i < sparks; i++)
            {
                float a = MathF.Tau * i / sparks + Random.Range(-0.15f, 0.15f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var spark = EffectSprite(parent, "spark", centre, new Vector2(v * 0.5f, v * 0.5f), tint, SortOrders.Effect + 4);
                float travel = radiusCells * v * Random.Range(0.7f, 1f);
                tweens.LocalMove(spark, centre + dir * travel, 0.4f).SetEase(Ease.OutQuad);
                tweens.Rotate(spark, 180f, 0.4f);
                tweens.Fade(spark, 0f, 0.4f).SetEase(Ease.InQuad);
                DestroyLater(spark, 0.41f);
            }
        });
    }

    /// <summary>The star's own glow, turning and pulsing until it breaks.</summary>
    private void StarGlowEffect(Vector2 cell, float until, int colour)
    {
        if (!EffectsOn) return;
        var parent = m_particleParent;
        var v = m_viewSize;
        var centre = ExchangePos(cell);
        var tweens = Context.Tweens;
        var tint = Brighten(EffectColour(colour), 0.3f);
        var glow = EffectSprite(parent, "circle", centre, new Vector2(v * 1.8f, v * 1.8f), tint.WithAlpha(0.8f), SortOrders.Effect + 1);
        tweens.Scale(glow, 1.25f, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(glow);
        var rays = EffectSprite(parent, "spark", centre, new Vector2(v * 1.6f, v * 1.6f), Color.White, SortOrders.Effect + 2);
        tweens.Rotate(rays, 360f, 0.9f).SetLoops(-1).SetEase(Ease.Linear).SetTarget(rays);
        float life = MathF.Max(0.2f, until);
        foreach (var n in new[] { glow, rays })
        {
            tweens.Fade(n, 0f, 0.2f).SetDelay(life);
            DestroyLater(n, life + 0.21f);
        }
    }

    /// <summary>One ray of a star: a comet from the star to its target along the mission-item curve, then
    /// the end effect held on the target until the star breaks.</summary>
    private void StarRay(Vector2 starCell, Block target, float at, float endLife, int colour)
    {
        var parent = m_particleParent;
        var grid = m_blocks;
        var from = ExchangePos(starCell);
        At(at, () =>
        {
            if (target.Node.IsDestroyed || grid[target.Y][target.X] != target || parent.IsDestroyed) return;
            var to = ExchangePos(target.m_curPos);
            var path = MoveMissionItemPath(from, to);
            PlaySound("WHOOSH_Air_Fast_Bright_RR3_mono");
            var tweens = Context.Tweens;
            void Land()
            {
                AddLineEndParticle(to, endLife);
                PlaySound("Fire Rainbow");
                if (EffectsOn && !parent.IsDestroyed) LineEndGlow(parent, to, endLife, colour);
            }
            if (!EffectsOn)
            {
                At(0.5f, Land);
                return;
            }
            var v = m_viewSize;
            var trail = EffectSprite(parent, "trail", from, new Vector2(v * 1.6f, v * 0.55f), Brighten(EffectColour(colour), 0.15f), SortOrders.Effect + 5);
            trail.Name = GAME_EFFECT_STAR_TRAIL;
            DestroyLater(trail, 1.5f);
            var last = from;
            double nextSparkle = 0;
            var move = tweens.LocalPath(trail, path, 0.5f, PathType.Linear);
            move.SetEase(Ease.OutCubic);
            move.OnUpdate(() =>
            {
                var now = trail.LocalPosition;
                var step = now - last;
                if (step.LengthSquared() > 1e-6f) trail.LocalRotation = MathF.Atan2(step.Y, step.X) * 180f / MathF.PI;
                last = now;
                var time = Context.Scheduler.Time;
                if (time >= nextSparkle)
                {
                    nextSparkle = time + 0.04;
                    Sparkle(parent, now, v * 0.35f, trail.Tint, 0.3f);
                }
            });
            move.OnComplete(() =>
            {
                if (!trail.IsDestroyed) tweens.Fade(trail, 0f, 0.15f);
                Land();
            });
        });
    }

    private void LineEndGlow(SceneNode parent, Vector2 at, float life, int colour)
    {
        var v = m_viewSize;
        var tweens = Context.Tweens;
        var glow = EffectSprite(parent, "circle", at, new Vector2(v * 1.2f, v * 1.2f), Brighten(EffectColour(colour), 0.3f).WithAlpha(0.75f), SortOrders.Effect + 1);
        glow.LocalScale = new Vector2(0.4f, 0.4f);
        tweens.Scale(glow, 1f, 0.15f).SetEase(Ease.OutBack);
        var spark = EffectSprite(parent, "spark", at, new Vector2(v * 0.9f, v * 0.9f), Color.White, SortOrders.Effect + 2);
        tweens.Rotate(spark, 360f, 0.8f).SetLoops(-1).SetEase(Ease.Linear).SetTarget(spark);
        float hold = MathF.Max(0.1f, life);
        // the target charges up until the star lets go: the wait reads as a build-up, not a stall
        float charge = hold - 0.25f;
        if (charge > 0.1f)
        {
            tweens.Scale(glow, 1.4f, charge).SetDelay(0.15f).SetEase(Ease.InQuad);
            tweens.Scale(spark, 1.5f, charge).SetDelay(0.15f).SetEase(Ease.InQuad);
        }
        foreach (var n in new[] { glow, spark })
        {
            tweens.Fade(n, 0f, 0.1f).SetDelay(MathF.Max(0f, hold - 0.1f));
            DestroyLater(n, hold);
        }
    }

    private void Sparkle(SceneNode parent, Vector2 at, float size, Color tint, float life)
    {
        var dot = EffectSprite(parent, "circle", at, new Vector2(size, size), tint.WithAlpha(0.8f), SortOrders.Effect + 3);
        var tweens = Context.Tweens;
        tweens.Scale(dot, 0.2f, life).SetEase(Ease.InQuad);
        tweens.Fade(dot, 0f, life);
        DestroyLater(dot, life + 0.01f);
    }

    /// <summary>Rings of light racing out over the board at the big star's wave speed.</summary>
    private void BigStarWaveEffect(Vector2 cell, float start, int farthest)
    {
        if (!EffectsOn) return;
        var parent = m_particleParent;
        var v = m_viewSize;
        var centre = ExchangePos(cell);
        var tweens = Context.Tweens;
        var charge = EffectSprite(parent, "circle", centre, new Vector2(v, v), Color.White.WithAlpha(0.9f), SortOrders.Effect + 2);
        charge.LocalScale = new Vector2(0.5f, 0.5f);
        tweens.Scale(charge, 2.5f, MathF.Max(0.05f, start)).SetEase(Ease.InCubic);
        tweens.Fade(charge, 0f, 0.2f).SetDelay(start);
        DestroyLater(charge, start + 0.21f);
        float wave = MathF.Max(0.1f, (farthest + 1) * m_lineDuration);
        At(start, () =>
        {
            if (parent.IsDestroyed) return;
            var colours = Context.SpritePool.colorBlocks;
            for (int i = 0; i < 3; i++)
            {
                var tint = colours.Length > 0 ? Brighten(colours[i * 2 % colours.Length], 0.3f) : Color.White;
                var ring = EffectSprite(parent, "ring", centre, new Vector2(v, v), tint, SortOrders.Effect + 3);
                ring.LocalScale = new Vector2(0.5f, 0.5f);
                float delay = i * 0.06f;
                // A square ring of cells reaches r cells out; a round ring of diameter 2r + 1 covers it.
                tweens.Scale(ring, 2f * farthest + 1.5f, wave).SetEase(Ease.Linear).SetDelay(delay);
                tweens.Fade(ring, 0f, 0.25f).SetDelay(delay + wave);
                DestroyLater(ring, delay + wave + 0.26f);
            }
        });
    }

    /// <summary>A sparkle trail behind a butterfly for the length of its flight.</summary>
    private void FlyTrailEffect(SceneNode flyer, float delay, float duration, int colour)
    {
        if (!EffectsOn) return;
        var parent = m_particleParent;
        var size = m_viewSize * 0.3f;
        int step = 0;
        double end = Context.Scheduler.Time + delay + duration;
        void Drop()
        {
            if (flyer.IsDestroyed || parent.IsDestroyed || Context.Scheduler.Time >= end) return;
            var tint = colour >= 0 ? Brighten(EffectColour(colour), 0.4f) : Brighten(EffectColour(step++ % Context.SpritePool.colorBlocks.Length), 0.4f);
            Sparkle(parent, flyer.LocalPosition, size, tint, 0.35f);
            At(0.05f, Drop);
        }
        At(delay + 0.1f, Drop);
    }

    /// <summary>A small flash where a butterfly lands.</summary>
    private void StrikeEffect(Vector2 cell, int colour)
    {
        if (!EffectsOn) return;
        var parent = m_particleParent;
        var v = m_viewSize;
        var at = ExchangePos(cell);
        var tweens = Context.Tweens;
        var ring = EffectSprite(parent, "ring", at, new Vector2(v, v), Brighten(EffectColour(colour), 0.4f), SortOrders.Effect + 2);
        ring.LocalScale = new Vector2(0.3f, 0.3f);
        tweens.Scale(ring, 1.6f, 0.25f).SetEase(Ease.OutCubic);
        tweens.Fade(ring, 0f, 0.25f);
        DestroyLater(ring, 0.26f);
    }

    /// <summary>A white flash over the whole view: to value over duration and back, after delay.</summary>
    private void FlashWhite(float value, float duration, float delay)
    {
        if (!EffectsOn) return;
        var tweens = Context.Tweens;
        if (_whiteFlash is { IsDestroyed: false } old) old.Destroy();
        var cam = m_mainCamera;
        // over the whole view: beside the effect layer, which the window keeps to the board's cells
        var parent = m_particleParent.Parent ?? m_particleParent;
        float h = cam.Size * 2f * 1.2f, w = h * MathF.Max(cam.Aspect, 0.1f);
        var local = parent.InverseTransformPoint(cam.Position);
        var flash = EffectSprite(parent, "white", local, new Vector2(w, h), Color.White.WithAlpha(0f), SortOrders.MissionItem - 1);
        _whiteFlash = flash;
        tweens.Fade(flash, value, duration).SetLoops(2, LoopType.Yoyo).SetDelay(delay).SetEase(Ease.Linear);
        DestroyLater(flash, delay + 2f * duration + 0.01f);
    }

    /// <summary>The score a piece earned, floating up from it on the level screen in its colour (white for
    /// a colour without an entry); the screen draws it.</summary>
    private void ScoreLabelEffect(Vector2 cell, int score, int colour)
    {
        var tint = colour >= 0 && colour < Context.SpritePool.colorBlocks.Length ? EffectColour(colour) : Color.White;
        OnScoreLabel?.Invoke(cell, score, tint);
    }
}
