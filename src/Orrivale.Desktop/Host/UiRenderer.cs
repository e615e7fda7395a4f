/*
 * Turns a UI node tree into drawing commands, recorded in the DrawList that the given
 * WorldRenderer also records into. Draw has the canvas list its items, switches the scissor as
 * their clips change, and hands each node to DrawText, DrawImage or DrawQuad, with DrawCaret
 * following for a focused field. These take screen rectangles from Place, pictures from the
 * SpriteAtlas and run widths from TextWidths. A root that is not a canvas goes whole to the
 * WorldRenderer. The item list and the width array are scratch space reused between calls, so one
 * instance must not draw on two threads at once.
 */
using System.Numerics;
using Orrivale.Desktop.Art;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using Raylib_cs;
using UiCanvas = Orrivale.Engine.UI.Canvas;
using UiImage = Orrivale.Engine.UI.Image;

namespace Orrivale.Desktop.Host;

/// <summary>Draws a UI canvas (720 × 1280 reference units, origin at the centre, y up) scaled to the window.</summary>
public sealed class UiRenderer
{
    private readonly SpriteAtlas _atlas;
    private readonly WorldRenderer _sprites;
    /// <summary>
    /// Draw does not clear this list itself and relies on CollectDrawList to replace what the last
    /// frame left.
    /// </summary>
    private readonly List<UiDrawItem> _items = new();
    private readonly DrawList _into;
    private readonly TextWidths _widths;
    // each run's width on the line being drawn, looked up once (a lookup hashes the whole text)
    private float[] _runWidths = new float[8];

    /// <param name="sprites">Draws the world's kind of node; the UI's drawing goes where it records.</param>
    /// <param name="widths">Widths of text runs (measured with the fonts when null).</param>
    public UiRenderer(SpriteAtlas atlas, FontSet fonts, WorldRenderer sprites, TextWidths? widths = null)
    {
        _atlas = atlas;
        _widths = widths ?? new TextWidths(fonts.Measure);
        _sprites = sprites;
        _into = sprites.Into ?? throw new ArgumentException("the renderer records nowhere", nameof(sprites));
    }

    public void Draw(SceneNode root, int w, int h)
    {
        if (root is not UiCanvas canvas)
        {
            float s = UiCanvas.ScaleFor(w, h);
            _sprites.Draw(root, p => UiCanvas.CanvasToScreen(p, w, h), s);
            return;
        }
        if (canvas.WindowWidth != w || canvas.WindowHeight != h) canvas.SetWindowSize(w, h);
        canvas.CollectDrawList(_items);
        RectF? clipOn = null;
        foreach (var item in _items)
        {
            var n = item.Node;
            // Skipped before the clip check, so these nodes never switch the scissor.
            if (n is UiCanvas || n is CanvasGroup) continue;
            // Neighbouring items with the same clip share one scissor. Clips A, A, none, B record
            // Scissor A, EndScissor, Scissor B, and the call after the loop closes B, so scissors
            // never nest.
            if (item.Clip != clipOn)
            {
                if (clipOn != null) _into.EndScissor();
                clipOn = item.Clip;
                if (clipOn is { } c)
                {
                    var r = canvas.ToScreen(c);
                    _into.Scissor((int)r.XMin, (int)r.YMin, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));
                }
            }
            switch (n)
            {
                case Text t: DrawText(canvas, t, item.GroupAlpha); break;
                case UiImage img: DrawImage(canvas, img, item.GroupAlpha); break;
                default:
                    if (n.Sprite != null) DrawQuad(canvas, n, n.Sprite, item.GroupAlpha);
                    break;
            }
            if (n is InputField { IsFocused: true } field) DrawCaret(canvas, field);
        }
        if (clipOn != null) _into.EndScissor();
    }

    /// <summary>Screen rectangle of a node's Size around its centre.</summary>
    private static (Vector2 center, Vector2 size, float rotation) Place(UiCanvas canvas, SceneNode n)
    {
        // Position, scale and rotation are taken relative to the canvas, so its own place in the
        // world drops out. A Size of 100 at relative scale 2 with canvas.Scale 0.75 becomes 150
        // pixels.
        var center = canvas.CanvasToScreen(canvas.InverseTransformPoint(n.WorldPosition));
        var ws = n.WorldScale / canvas.WorldScale;
        var size = new Vector2(n.Size.X * ws.X, n.Size.Y * ws.Y) * canvas.Scale;
        return (center, size, n.WorldRotation - canvas.WorldRotation);
    }

    private void DrawQuad(UiCanvas canvas, SceneNode n, string sprite, float alpha)
    {
        // Checked before the atlas lookup, so a hidden node's missing picture is not reported. The
        // limit 0.003 lies below one step of 8-bit alpha (1/255).
        if (!n.RendererEnabled || n.Tint.A * alpha <= 0.003f) return;
        if (!_atlas.TryGet(sprite, out var tex)) { _sprites.ReportMissing(sprite); return; }
        var (c, size, rot) = Place(canvas, n);
        var tint = WorldRenderer.ToRaylib(n.Tint, alpha);
        int border = SpriteAtlas.SliceBorder(sprite);
        // The nine slices are axis-aligned, so a turned sprite falls through to the plain
        // stretched quad below.
        if (border > 0 && MathF.Abs(rot) < 0.01f)
        {
            DrawNineSlice(_into, tex, border, new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y), border * canvas.Scale * 0.5f, tint);
            return;
        }
        var src = new Rectangle(0, 0, n.FlipX ? -tex.Width : tex.Width, tex.Height);
        // The origin is half the size, which makes X and Y the centre. The rotation is negated
        // because canvas y points up and screen y down.
        _into.Texture(tex, src, new Rectangle(c.X, c.Y, size.X, size.Y), size / 2, -rot, tint);
    }

    /// <summary>Nine-slice: corners keep their shape at <paramref name="edge"/> pixels, edges and middle stretch.</summary>
    private static void DrawNineSlice(DrawList into, Texture2D tex, int border, Rectangle dst, float edge, Raylib_cs.Color tint)
    {
        // Corners may take at most half the shorter side, or they would overlap. A 30 by 100
        // target with an edge of 20 gets 15-pixel corners; its middle column is then 0 wide and
        // skipped in the loop.
        float d = MathF.Min(edge, MathF.Min(dst.Width, dst.Height) / 2);
        ReadOnlySpan<float> sx = [0, border, tex.Width - border, tex.Width];
        ReadOnlySpan<float> sy = [0, border, tex.Height - border, tex.Height];
        ReadOnlySpan<float> dx = [dst.X, dst.X + d, dst.X + dst.Width - d, dst.X + dst.Width];
        ReadOnlySpan<float> dy = [dst.Y, dst.Y + d, dst.Y + dst.Height - d, dst.Y + dst.Height];
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
            var to = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
            if (to.Width <= 0 || to.Height <= 0) continue;
            into.Texture(tex, src, to, Vector2.Zero, 0, tint);
        }
    }

    private void DrawImage(UiCanvas canvas, UiImage img, float alpha)
    {
        if (img.Sprite == null) return;
        if (img.FillMethod == FillMethod.None) { DrawQuad(canvas, img, img.Sprite, alpha); return; }
        var poly = img.FillPolygon;
        if (poly.Count < 3) return;
        if (!_atlas.TryGet(img.Sprite, out var tex)) { _sprites.ReportMissing(img.Sprite); return; }
        var (c, size, _) = Place(canvas, img);
        var tint = WorldRenderer.ToRaylib(img.Tint, alpha);
        // uv has y up: (0, 0) is the bottom left corner and lands at c.X - size.X / 2, c.Y +
        // size.Y / 2.
        Vector2 ToScreen(Vector2 uv) => new(c.X + (uv.X - 0.5f) * size.X, c.Y - (uv.Y - 0.5f) * size.Y);
        // A fan over n points has n - 2 triangles, each with three corners stored as a texture
        // coordinate followed by a screen position: a four-point polygon fills 12 entries.
        var points = new Vector2[(poly.Count - 2) * 6];
        int k = 0;
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            // screen y runs down, so the fan's winding flips: emit counter-clockwise on screen
            foreach (var p in (ReadOnlySpan<Vector2>)[poly[0], poly[i + 1], poly[i]])
            {
                points[k++] = new Vector2(p.X, 1 - p.Y);
                points[k++] = ToScreen(p);
            }
        }
        _into.Fan(tex, points, tint);
    }

    private void DrawText(UiCanvas canvas, Text t, float alpha)
    {
        var lines = t.Lines;
        if (lines.Count == 0) return;
        var (c, size, _) = Place(canvas, t);
        float scale = canvas.Scale * (t.WorldScale.Y / canvas.WorldScale.Y);
        // Decided on the unscaled size, so resizing the window does not change the weight.
        bool bold = t.FontSize >= 40;
        float total = 0;
        Span<float> heights = lines.Count <= 32 ? stackalloc float[lines.Count] : new float[lines.Count];
        // The total height must be known before the vertical alignment can place the first line,
        // so all lines are measured up front.
        for (int i = 0; i < lines.Count; i++) { heights[i] = t.LineSize(lines[i]) * t.LineSpacing * scale; total += heights[i]; }
        float y = t.VerticalAlignment switch
        {
            VerticalAlign.Top => c.Y - size.Y / 2,
            VerticalAlign.Bottom => c.Y + size.Y / 2 - total,
            _ => c.Y - total / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float width = 0;
            // Grows to at least double: from 8 places, a line of 9 runs gets 16. Entries past
            // line.Count are left over from other lines and are not read.
            if (_runWidths.Length < line.Count) _runWidths = new float[Math.Max(line.Count, 2 * _runWidths.Length)];
            // by index: a foreach over the interface would box an enumerator for every run list every frame
            for (int r = 0; r < line.Count; r++) width += _runWidths[r] = _widths.Of(bold, line[r].Text, t.RunSize(line[r]) * scale);
            float x = t.Alignment switch
            {
                TextAlign.Left => c.X - size.X / 2,
                TextAlign.Right => c.X + size.X / 2 - width,
                _ => c.X - width / 2,
            };
            float lineH = heights[i];
            float lineSize = t.LineSize(line) * scale;
            for (int r = 0; r < line.Count; r++)
            {
                var run = line[r];
                float fs = t.RunSize(run) * scale;
                var col = WorldRenderer.ToRaylib(t.RunColor(run, alpha));
                // runs sit on a common baseline: smaller runs drop to the bottom of the line
                float baseY = y + (lineH - fs * t.LineSpacing) / 2 + (lineSize - fs) * 0.8f;
                // The shadow's alpha follows the text's, so both fade together; it is recorded
                // first so that the run covers it.
                var shadow = new Raylib_cs.Color(0, 0, 0, (int)(col.A * 0.35f));
                _into.Text(bold, run.Text, new Vector2(x + 1.5f * scale, baseY + 2f * scale), fs, shadow);
                _into.Text(bold, run.Text, new Vector2(x, baseY), fs, col);
                x += _runWidths[r];
            }
            y += lineH;
        }
    }

    private void DrawCaret(UiCanvas canvas, InputField field)
    {
        // Blinks once a second: shown for the first half, hidden for the second.
        if ((int)(Raylib.GetTime() * 2) % 2 == 1) return;
        var t = field.TextComponent;
        var (c, size, _) = Place(canvas, t);
        float scale = canvas.Scale;
        float width = _widths.Of(false, t.PlainText, t.FontSize * scale);
        // The caret stands where the text ends: right-aligned text ends at the box's edge, centred
        // text half its width past the centre.
        float x = t.Alignment switch { TextAlign.Left => c.X - size.X / 2 + width, TextAlign.Right => c.X + size.X / 2, _ => c.X + width / 2 };
        float fh = t.FontSize * scale;
        // Never thinner than 2 pixels: at scale 0.6 the cast alone would give 1.
        _into.Rect((int)x + 2, (int)(c.Y - fh / 2), Math.Max(2, (int)(2 * scale)), (int)fh, Raylib_cs.Color.White);
    }
}
