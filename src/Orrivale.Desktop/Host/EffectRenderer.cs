using System.Numerics;
using Orrivale.Desktop.Art;
using Orrivale.Engine;
using Orrivale.Game;
using Raylib_cs;
using EColor = Orrivale.Engine.Color;

namespace Orrivale.Desktop.Host;

/// <summary>
/// Draws the effect objects the game makes by name (break bursts, the looks of specials, obstacle break
/// effects) from the moment they started, and the screen shock waves. The game only says which effect
/// plays where; how it looks lives here.
/// </summary>
public sealed class EffectRenderer
{
    private readonly SpriteAtlas _atlas;
    private readonly Action<string> _logMissing;
    private readonly HashSet<string> _missing = new();
    private readonly List<ShockWave> _waves = new();

    public EffectRenderer(SpriteAtlas atlas, Action<string> logMissing)
    {
        _atlas = atlas;
        _logMissing = logMissing;
    }

    /// <summary>An effect object: playing a named state and showing no picture of its own.</summary>
    public static bool IsEffect(SceneNode n) => n.Sprite == null && n.AnimatorEnabled && n.AnimationState != null;

    public void Draw(SceneNode n, Func<Vector2, Vector2> toScreen, float ppu, float alpha, double now)
    {
        var name = n.AnimationState!;
        float t = (float)Math.Max(0, now - n.AnimationStart);
        var at = toScreen(n.WorldPosition);
        float unit = ppu * MathF.Abs(n.WorldScale.X) * n.Size.X * 0.7f;
        alpha *= n.Tint.A;

        if (name.StartsWith("Block Break", StringComparison.Ordinal))
        {
            var c = PieceTint(name);
            Burst(at, unit, t, c, alpha);
            return;
        }
        switch (name)
        {
            case "Cell Break":
                Pulse("ring", at, unit * (0.5f + 1.2f * Ease(t / 0.35f)), new EColor(0.8f, 0.9f, 1f), alpha * (1 - Math.Min(1, t / 0.35f)));
                return;
            case "Line End":
                Pulse("circle", at, unit * (0.7f + 0.15f * MathF.Sin(t * 30)), new EColor(1f, 0.95f, 0.7f), alpha * 0.7f);
                return;
            case "LineV Effect":
                Stretch("beam", at, unit * 0.35f, unit * 1.1f, 90, new EColor(1, 1, 1), alpha * (0.25f + 0.12f * MathF.Sin(t * 5)));
                return;
            case "LineH Effect":
                Stretch("beam", at, unit * 1.1f, unit * 0.35f, 0, new EColor(1, 1, 1), alpha * (0.25f + 0.12f * MathF.Sin(t * 5)));
                return;
            case "Bomb Effect":
                Pulse("ring", at, unit * (0.95f + 0.08f * MathF.Sin(t * 4)), new EColor(1f, 0.85f, 0.4f), alpha * 0.45f);
                return;
            case "Star Effect":
                Pulse("spark", at, unit * 1.1f, new EColor(1, 1, 1), alpha * (0.35f + 0.2f * MathF.Sin(t * 3)), t * 40);
                return;
            case "Fly Effect":
                return; // the butterfly draws itself
        }
        if (_atlas.TryGet(name, out _))
        {
            // a picture of the effect's own: obstacle shards, dust clouds, glows
            bool oneShot = name.StartsWith("fx_", StringComparison.Ordinal) || name.StartsWith("Dust Ani", StringComparison.Ordinal);
            if (oneShot)
            {
                float p = Math.Min(1, t / 0.5f);
                Pulse(name, at, unit * (0.8f + 0.5f * Ease(p)), new EColor(1, 1, 1), alpha * (1 - p * p));
            }
            else Pulse(name, at, unit, new EColor(1, 1, 1), alpha * (0.75f + 0.25f * MathF.Sin(t * 4)));
            return;
        }
        if (_missing.Add(name)) _logMissing(name);
    }

    private static float Ease(float p) => 1 - (1 - Math.Clamp(p, 0, 1)) * (1 - Math.Clamp(p, 0, 1));

    private static EColor PieceTint(string name)
    {
        int space = name.LastIndexOf(' ');
        if (space >= 0 && int.TryParse(name[(space + 1)..], out var colour))
        {
            var c = SpriteAtlas.PieceColor(colour);
            return EColor.FromBytes(c.R, c.G, c.B);
        }
        return new EColor(1, 1, 1);
    }

    /// <summary>A piece breaking: a flash and sparks flying out in its colour.</summary>
    private void Burst(Vector2 at, float unit, float t, EColor c, float alpha)
    {
        const float life = 0.45f;
        if (t > life) return;
        float p = t / life;
        Pulse("circle", at, unit * (0.6f + 0.6f * p), c, alpha * 0.6f * (1 - p));
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7 + 0.4f;
            var dir = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            var pos = at + dir * unit * 0.9f * Ease(p);
            Pulse("spark", pos, unit * (0.35f - 0.2f * p), c, alpha * (1 - p), a * 57.3f);
        }
    }

    private void Pulse(string sprite, Vector2 at, float size, EColor tint, float alpha, float rotation = 0) =>
        Stretch(sprite, at, size, size, rotation, tint, alpha);

    private void Stretch(string sprite, Vector2 at, float w, float h, float rotation, EColor tint, float alpha)
    {
        if (alpha <= 0.003f || w < 0.5f || h < 0.5f) return;
        if (!_atlas.TryGet(sprite, out var tex))
        {
            if (_missing.Add(sprite)) _logMissing(sprite);
            return;
        }
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, w, h),
            new Vector2(w / 2, h / 2), rotation, WorldRenderer.ToRaylib(tint, alpha));
        Raylib.EndBlendMode();
    }

    /// <summary>Takes the game's new shock waves and draws every running one as a bright ring.</summary>
    public void DrawShockWaves(IApp app, int w, int h)
    {
        if (app is LevelApp level) _waves.AddRange(level.Puzzle.TakeShockWaves());
        double now = app.Scheduler.RealTime;
        float span = MathF.Max(w, h);
        for (int i = _waves.Count - 1; i >= 0; i--)
        {
            var wave = _waves[i];
            float life = 1f / MathF.Max(0.1f, wave.Speed);
            float p = (float)((now - wave.StartTime) / life);
            if (p < 0) continue;
            if (p >= 1) { _waves.RemoveAt(i); continue; }
            var at = app.Camera.WorldToScreen(wave.WorldPosition);
            float r = wave.Radius.Evaluate(p) * span * 0.5f;
            float thick = MathF.Max(2, wave.Size.Evaluate(p) * span * 0.1f);
            float a = Math.Clamp(wave.Amplitude.Evaluate(p), 0, 1);
            Raylib.DrawRing(at, MathF.Max(0, r - thick), r, 0, 360, 64, WorldRenderer.ToRaylib(new EColor(1, 1, 1), a * 0.6f));
        }
    }
}
