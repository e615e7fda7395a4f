using System.Numerics;
using Orrivale.Desktop.Art;
using Orrivale.Engine;
using Raylib_cs;
using EColor = Orrivale.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Orrivale.Desktop.Host;

/// <summary>Draws a scene tree: every active node with a sprite, ordered by SortOrder then tree order.</summary>
public sealed class WorldRenderer
{
    private readonly SpriteAtlas? _atlas;
    private readonly HashSet<string> _missing = new();
    private readonly List<(SceneNode node, int order, int index, float alpha, BoardMask? mask)> _items = new();
    private readonly Action<string> _logMissing;
    private readonly DrawList? _into;

    /// <param name="atlas">The pictures; null for a renderer that only gathers (it draws nothing).</param>
    /// <param name="into">Where the frame's drawing is recorded.</param>
    public WorldRenderer(SpriteAtlas? atlas, Action<string> logMissing, DrawList? into)
    {
        _atlas = atlas;
        _logMissing = logMissing;
        _into = into;
    }

    /// <summary>Where the drawing goes (null: nowhere).</summary>
    public DrawList? Into => _into;

    /// <summary>Nodes drawn by <see cref="Custom"/> even without a sprite (UI text and images).</summary>
    public Func<SceneNode, bool>? IsCustom { get; set; }

    /// <summary>Alpha a node multiplies into its subtree (canvas groups); 1 when none.</summary>
    public Func<SceneNode, float>? GroupAlpha { get; set; }

    /// <summary>The mask a node puts on its subtree (a map's pieces and effects); null for none.</summary>
    public Func<SceneNode, BoardMask?>? MaskOf { get; set; }

    /// <summary>Screen rectangles that cover a node's picture (cells over a light behind the board): it is drawn
    /// only around them. Null or empty: drawn whole.</summary>
    public Func<SceneNode, List<Rectangle>?>? CoveredOf { get; set; }

    private readonly List<Rectangle> _around = new();

    /// <summary>Extra drawing for node kinds the renderer does not know (UI text, images): return true when drawn.</summary>
    public Func<SceneNode, Func<Vector2, Vector2>, float, float, bool>? Custom { get; set; }

    public static RColor ToRaylib(EColor c, float alphaMul = 1f) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * alphaMul * 255f, 0, 255));

    /// <summary>Collects and draws. toScreen maps world points to pixels; pixelsPerUnit scales sizes.</summary>
    public void Draw(SceneNode root, Func<Vector2, Vector2> toScreen, float pixelsPerUnit)
    {
        Gather(root);
        for (int i = 0; i < _items.Count;)
        {
            var mask = _items[i].mask;
            if (mask == null)
            {
                DrawItem(i, toScreen, pixelsPerUnit);
                i++;
                continue;
            }
            // a run of items under one mask: drawn rectangle by rectangle, in order within each
            int end = i + 1;
            while (end < _items.Count && _items[end].mask == mask) end++;
            // the rectangles do not overlap, so each pixel is drawn at most once
            foreach (var r in mask.Rects)
            {
                _into?.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                for (int j = i; j < end; j++) DrawItem(j, toScreen, pixelsPerUnit);
                _into?.EndScissor();
            }
            i = end;
        }
    }

    /// <summary>The nodes to draw, in draw order; returns how many. (Nothing is drawn: any thread may call it.)</summary>
    internal int Gather(SceneNode root)
    {
        _items.Clear();
        Collect(root, 1f, null);
        // stable: equal orders keep tree order
        _items.Sort(ByOrder);
        return _items.Count;
    }

    private static readonly Comparison<(SceneNode node, int order, int index, float alpha, BoardMask? mask)> ByOrder =
        (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index);

    private void DrawItem(int i, Func<Vector2, Vector2> toScreen, float pixelsPerUnit)
    {
        var (node, _, _, alpha, mask) = _items[i];
        if (Custom != null && Custom(node, toScreen, pixelsPerUnit, alpha)) return;
        // (under a mask the scissor is the mask's)
        if (mask == null && CoveredOf?.Invoke(node) is { Count: > 0 } covered && node.WorldRotation == 0f)
        {
            // a software rasteriser pays for every pixel of a quad, however transparent: the covered part is skipped
            var centre = toScreen(node.WorldPosition);
            var scale = node.WorldScale;
            float w = MathF.Abs(node.Size.X * scale.X * pixelsPerUnit), h = MathF.Abs(node.Size.Y * scale.Y * pixelsPerUnit);
            BoardMasks.Outside(covered, new Rectangle(MathF.Floor(centre.X - w / 2), MathF.Floor(centre.Y - h / 2), MathF.Ceiling(w) + 1, MathF.Ceiling(h) + 1), _around);
            foreach (var r in _around)
            {
                _into?.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                DrawSprite(node, toScreen, pixelsPerUnit, alpha);
                _into?.EndScissor();
            }
            return;
        }
        DrawSprite(node, toScreen, pixelsPerUnit, alpha);
    }

    private void Collect(SceneNode n, float groupAlpha, BoardMask? mask)
    {
        if (!n.Active || n.IsDestroyed) return;
        if (GroupAlpha != null) groupAlpha *= GroupAlpha(n);
        if (groupAlpha <= 0.001f) return;
        if (MaskOf?.Invoke(n) is { } own) mask = own;
        if ((n.Sprite != null && n.RendererEnabled) || (IsCustom != null && IsCustom(n))) _items.Add((n, n.SortOrder, _items.Count, groupAlpha, mask));
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], groupAlpha, mask);
    }

    /// <summary>Logs a name the atlas lacks, once per name.</summary>
    public void ReportMissing(string name)
    {
        if (_missing.Add(name)) _logMissing(name);
    }

    public void DrawSprite(SceneNode n, Func<Vector2, Vector2> toScreen, float ppu, float alphaMul)
    {
        if (n.Sprite == null || !n.RendererEnabled) return;
        if (n.Tint.A * alphaMul <= 0.003f) return;
        if (_atlas == null || _into == null) return;
        if (!_atlas.TryGet(n.Sprite, out var tex))
        {
            ReportMissing(n.Sprite);
            return;
        }
        var center = toScreen(n.WorldPosition);
        var scale = n.WorldScale;
        float w = n.Size.X * scale.X * ppu, h = n.Size.Y * scale.Y * ppu;
        var src = new Rectangle(0, 0, n.FlipX ^ (w < 0) ? -tex.Width : tex.Width, h < 0 ? -tex.Height : tex.Height);
        w = MathF.Abs(w); h = MathF.Abs(h);
        if (w < 0.5f || h < 0.5f) return;
        var dst = new Rectangle(center.X, center.Y, w, h);
        // world rotation is counter-clockwise with y up; the screen turns clockwise with y down
        _into.Texture(tex, src, dst, new Vector2(w / 2, h / 2), -n.WorldRotation, ToRaylib(n.Tint, alphaMul));
    }
}

