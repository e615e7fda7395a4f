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
    private readonly DrawList _into;

    public EffectRenderer(SpriteAtlas atlas, Action<string> logMissing, DrawList into)
    {
        _atlas = atlas;
        _logMissing = logMissing;
        _into = into;
    }

    /// <summary>An effect object: playing a named state and showing no picture of its own.</summary>
    public static bool IsEffect(SceneNode n) => n.Sprite == null && n.AnimatorEnabled && n.AnimationState != null;

    /// <summary>One frame of an effect: where, how big a cell is in pixels, seconds since it started.</summary>
    private readonly record struct Moment(SceneNode Node, string Name, Vector2 At, float Unit, float T, float Alpha)
    {
        /// <summary>The node's own turn on screen (a tween may spin it).</summary>
        public float Rotation => -Node.WorldRotation;
    }

    private delegate void Look(EffectRenderer r, in Moment m);

    private static readonly Dictionary<string, Look?> Looks = new(StringComparer.Ordinal);

    /// <summary>Whether the effect of that name is drawn (and not only logged as missing).</summary>
    public static bool HasLook(string name) => LookFor(name) != null;

    public void Draw(SceneNode n, Func<Vector2, Vector2> toScreen, float ppu, float alpha, double now)
    {
        var name = n.AnimationState!;
        var look = LookFor(name);
        if (look == null)
        {
            if (_missing.Add(name)) _logMissing(name);
            return;
        }
        float t = (float)Math.Max(0, now - n.AnimationStart);
        float unit = ppu * MathF.Abs(n.WorldScale.X) * n.Size.X * 0.7f;
        look(this, new Moment(n, name, toScreen(n.WorldPosition), unit, t, alpha * n.Tint.A));
    }

    private static Look? LookFor(string name)
    {
        lock (Looks)
        {
            if (!Looks.TryGetValue(name, out var look)) Looks[name] = look = Find(name);
            return look;
        }
    }

    private static Look? Find(string name)
    {
        if (name.StartsWith("Block Break", StringComparison.Ordinal))
            return (r, in m) => r.Burst(m.At, m.Unit, m.T, PieceTint(m.Name), m.Alpha);
        switch (name)
        {
            case "Cell Break":
                return (r, in m) => r.Pulse("ring", m.At, m.Unit * (0.5f + 1.2f * Ease(m.T / 0.35f)), new EColor(0.8f, 0.9f, 1f), m.Alpha * (1 - Math.Min(1, m.T / 0.35f)));
            case "Line End":
                return (r, in m) => r.Pulse("circle", m.At, m.Unit * (0.7f + 0.15f * MathF.Sin(m.T * 30)), new EColor(1f, 0.95f, 0.7f), m.Alpha * 0.7f);
            case "LineV Effect":
                return (r, in m) => r.Stretch("beam", m.At, m.Unit * 0.35f, m.Unit * 1.1f, 90, new EColor(1, 1, 1), m.Alpha * (0.25f + 0.12f * MathF.Sin(m.T * 5)));
            case "LineH Effect":
                return (r, in m) => r.Stretch("beam", m.At, m.Unit * 1.1f, m.Unit * 0.35f, 0, new EColor(1, 1, 1), m.Alpha * (0.25f + 0.12f * MathF.Sin(m.T * 5)));
            case "Bomb Effect":
                return (r, in m) => r.Pulse("ring", m.At, m.Unit * (0.95f + 0.08f * MathF.Sin(m.T * 4)), new EColor(1f, 0.85f, 0.4f), m.Alpha * 0.45f);
            case "Star Effect":
                return (r, in m) => r.Pulse("spark", m.At, m.Unit * 1.1f, new EColor(1, 1, 1), m.Alpha * (0.35f + 0.2f * MathF.Sin(m.T * 3)), m.T * 40);
            case "Fly Effect":
                return (_, in _) => { }; // the butterfly draws itself
            case Block.RuneEffectName:
                return (r, in m) => r.Pulse("ring", m.At, m.Unit * 1.05f, new EColor(0.45f, 1f, 0.85f), m.Alpha * (0.45f + 0.2f * MathF.Sin(m.T * 3)), m.T * 30);
            // where a special is made: its burst turns, grows and fades by the node's own tweens
            case "Make Line":
                return (r, in m) =>
                {
                    var c = Lighter(ParentTint(m.Node), 0.4f);
                    r.Stretch("beam", m.At, m.Unit * 1.8f, m.Unit * 0.5f, m.Rotation, c, m.Alpha * 0.8f);
                    r.Stretch("beam", m.At, m.Unit * 1.8f, m.Unit * 0.5f, m.Rotation + 90, c, m.Alpha * 0.8f);
                    r.Pulse("spark", m.At, m.Unit * 1.3f, new EColor(1, 1, 1), m.Alpha, m.Rotation);
                };
            case "Make Bomb":
                return (r, in m) =>
                {
                    var c = Lighter(ParentTint(m.Node), 0.4f);
                    r.Pulse("ring", m.At, m.Unit * 1.5f, c, m.Alpha * 0.9f);
                    r.Pulse("spark", m.At, m.Unit * 1.4f, new EColor(1, 1, 1), m.Alpha, m.Rotation);
                };
            case "Make Fly":
                return (r, in m) =>
                {
                    var c = Lighter(ParentTint(m.Node), 0.4f);
                    r.Pulse("spark", m.At, m.Unit * 1.2f, new EColor(1, 1, 1), m.Alpha, m.Rotation);
                    for (int i = 0; i < 3; i++)
                    {
                        float a = (m.Rotation + i * 120) * MathF.PI / 180f;
                        r.Pulse("circle", m.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * m.Unit * 0.55f, m.Unit * 0.45f, c, m.Alpha * 0.9f);
                    }
                };
            case "Make Star":
                return (r, in m) =>
                {
                    r.Pulse("circle", m.At, m.Unit * 1.6f, Gold, m.Alpha * 0.6f);
                    r.Pulse("spark", m.At, m.Unit * 1.8f, new EColor(1, 1, 1), m.Alpha, m.Rotation);
                    r.Pulse("spark", m.At, m.Unit * 1.3f, Gold, m.Alpha, m.Rotation + 45);
                };
            // a special going off, at its cell (its sweep, burst or rays are drawn by the board)
            case PuzzleManager.GAME_EFFECT_LINE_H:
            case PuzzleManager.GAME_EFFECT_LINE_V:
                return (r, in m) => r.LineFlash(m, m.Name == PuzzleManager.GAME_EFFECT_LINE_H ? 0 : 90, 1);
            case PuzzleManager.GAME_EFFECT_LINE_H_X3:
            case PuzzleManager.GAME_EFFECT_LINE_V_X3:
                return (r, in m) => r.LineFlash(m, m.Name == PuzzleManager.GAME_EFFECT_LINE_H_X3 ? 0 : 90, 3);
            case PuzzleManager.GAME_EFFECT_BOMB:
                return (r, in m) => r.BombFlash(m, 1f);
            case PuzzleManager.GAME_EFFECT_BIG_BOMB:
                return (r, in m) => r.BombFlash(m, 1.7f);
            case PuzzleManager.GAME_EFFECT_STAR:
                return (r, in m) => r.StarCharge(m, 1f);
            case PuzzleManager.GAME_EFFECT_STAR_X2:
                return (r, in m) => r.StarCharge(m, 1.6f);
            case PuzzleManager.GAME_EFFECT_STAR_TRAIL:
                return (r, in m) => r.Stretch("trail", m.At, m.Unit * 1.6f, m.Unit * 0.55f, m.Rotation, Gold, m.Alpha);
        }
        if (SpriteAtlas.Contains(name))
        {
            // a picture of the effect's own: obstacle shards, dust clouds, glows
            bool oneShot = name.StartsWith("fx_", StringComparison.Ordinal) || name.StartsWith("Dust Ani", StringComparison.Ordinal);
            if (oneShot)
                return (r, in m) =>
                {
                    float p = Math.Min(1, m.T / 0.5f);
                    r.Pulse(m.Name, m.At, m.Unit * (0.8f + 0.5f * Ease(p)), new EColor(1, 1, 1), m.Alpha * (1 - p * p));
                };
            return (r, in m) => r.Pulse(m.Name, m.At, m.Unit, new EColor(1, 1, 1), m.Alpha * (0.75f + 0.25f * MathF.Sin(m.T * 4)));
        }
        return null;
    }

    private static readonly EColor Gold = new(1f, 0.85f, 0.4f);

    private static EColor Lighter(EColor c, float t) => EColor.Lerp(c, new EColor(1, 1, 1), t);

    /// <summary>The colour of the piece an effect sits on ("block_3_1" is colour 3); white for none.</summary>
    private static EColor ParentTint(SceneNode n)
    {
        var sprite = n.Parent?.Sprite;
        if (sprite != null && sprite.StartsWith("block_", StringComparison.Ordinal))
        {
            int end = sprite.IndexOf('_', 6);
            if (int.TryParse(end < 0 ? sprite[6..] : sprite[6..end], out var colour)) return PieceColour(colour);
        }
        return new EColor(1, 1, 1);
    }

    /// <summary>The cell lights up and a bright streak shoots out along the line (three side by side for the
    /// triple lines).</summary>
    private void LineFlash(in Moment m, float angle, int lines)
    {
        const float life = 0.35f;
        if (m.T > life) return;
        float p = m.T / life;
        Pulse("circle", m.At, m.Unit * (1f + 0.6f * p), new EColor(1, 1, 1), m.Alpha * (1 - p));
        var across = angle == 0 ? new Vector2(0, 1) : new Vector2(1, 0);
        for (int i = 0; i < lines; i++)
        {
            var at = m.At + across * m.Unit * (i - (lines - 1) / 2f);
            Stretch("beam", at, m.Unit * (1.2f + 5f * Ease(p)), m.Unit * 0.8f, angle, Gold, m.Alpha * (1 - p));
        }
    }

    /// <summary>A white-hot core that swells and fades with a turning burst of rays.</summary>
    private void BombFlash(in Moment m, float size)
    {
        const float life = 0.4f;
        if (m.T > life) return;
        float p = m.T / life;
        Pulse("circle", m.At, m.Unit * size * (1.2f + 1.6f * Ease(p)), new EColor(1, 0.95f, 0.8f), m.Alpha * (1 - p));
        Pulse("spark", m.At, m.Unit * size * (1.4f + 1.2f * p), Gold, m.Alpha * (1 - p * p), p * 90);
    }

    /// <summary>The star gathering its power while its rays fly: turning rays and a pulsing glow that fade at
    /// the end of the effect's life.</summary>
    private void StarCharge(in Moment m, float size)
    {
        float fade = 1 - Math.Clamp((m.T - 0.8f) / 0.2f, 0, 1);
        if (fade <= 0) return;
        float pulse = 0.5f + 0.5f * MathF.Sin(m.T * 14);
        Pulse("circle", m.At, m.Unit * size * (1.5f + 0.3f * pulse), Gold, m.Alpha * fade * 0.55f);
        Pulse("spark", m.At, m.Unit * size * 1.9f, new EColor(1, 1, 1), m.Alpha * fade, m.T * 220);
        Pulse("spark", m.At, m.Unit * size * 1.4f, Gold, m.Alpha * fade, -m.T * 160 + 45);
        if (size > 1.2f)
        {
            float q = m.T * 2 % 1;
            Pulse("ring", m.At, m.Unit * size * (0.8f + 2f * q), Gold, m.Alpha * fade * (1 - q));
        }
    }

    private static float Ease(float p) => 1 - (1 - Math.Clamp(p, 0, 1)) * (1 - Math.Clamp(p, 0, 1));

    private static EColor PieceTint(string name)
    {
        int space = name.LastIndexOf(' ');
        return space >= 0 && int.TryParse(name[(space + 1)..], out var colour) ? PieceColour(colour) : new EColor(1, 1, 1);
    }

    private static EColor PieceColour(int colour)
    {
        var c = SpriteAtlas.PieceColor(colour);
        return EColor.FromBytes(c.R, c.G, c.B);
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
        _into.BeginBlend(BlendMode.Additive);
        _into.Texture(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, w, h),
            new Vector2(w / 2, h / 2), rotation, WorldRenderer.ToRaylib(tint, alpha));
        _into.EndBlend();
    }

    /// <summary>Takes the game's new shock waves and draws every running one as a bright ring.</summary>
    public void DrawShockWaves(IApp app, int w, int h)
    {
        var pm = Window.PuzzleInPlay(app);
        if (pm == null)
        {
            _waves.Clear();
            return;
        }
        _waves.AddRange(pm.TakeShockWaves());
        // the waves are timed on the level's own clock (the shell runs a level on a clock of its own)
        double now = pm.Context.Scheduler.RealTime;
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
            _into.Ring(at, MathF.Max(0, r - thick), r, 0, 360, 64, WorldRenderer.ToRaylib(new EColor(1, 1, 1), a * 0.6f));
        }
    }
}
