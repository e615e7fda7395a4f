using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>What a frame cost the GPU side.</summary>
internal enum Presented
{
    /// <summary>The picture did not change and the screen still shows it: no GL work at all.</summary>
    Unchanged,
    /// <summary>The kept picture copied to the screen again (nothing redrawn).</summary>
    Shown,
    /// <summary>Only the changed places redrawn, then shown.</summary>
    Partial,
    /// <summary>The whole picture drawn.</summary>
    Full,
}

/// <summary>How frames reach the window.</summary>
public enum Redraw
{
    /// <summary>Only where a frame changed: the back buffer kept and copied to the window in part where the
    /// driver can (a software rasteriser under X), else a kept canvas copied whole.</summary>
    Changed,
    /// <summary>Only where a frame changed, in a kept canvas copied to the window whole.</summary>
    Canvas,
    /// <summary>Every frame drawn whole and swapped.</summary>
    Whole,
}

/// <summary>
/// Puts frames on the screen at the cost of what changed. A frame whose drawing equals the one shown costs
/// nothing, and one that differs is redrawn only where it differs. The picture is kept either in the window's
/// back buffer, which is then never swapped (the changed places are copied to the window, a driver's
/// extension a software rasteriser under X has), or in a canvas of its own (a texture the size of the
/// window) copied to the screen whole. A software rasteriser pays for every pixel of every layer, so an
/// idle level cost five empty windows before. In the back buffer, places close together are also marked in
/// the depth buffer, so an item that touches several of them is drawn once, and the driver's cost on the main
/// thread (one draw call a change of picture) follows the items that changed, not the places. A place on its
/// own is drawn under its scissor alone: the depth test costs the rasteriser a little on every pixel.
/// </summary>
internal sealed class Presenter : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;
    /// <summary>At most this many places are redrawn; more are joined.</summary>
    private const int MostPlaces = 12;
    /// <summary>Beyond this share of the screen changed, the whole picture is drawn (one pass is cheaper).</summary>
    private const double MostChangedShare = 0.6;

    private const int GlDepthBufferBit = 0x100, GlDepthBits = 0x0D56, GlLequal = 0x0203;
    [DllImport("libGL.so.1")] private static extern void glClearDepth(double depth);
    [DllImport("libGL.so.1")] private static extern void glClear(int mask);
    [DllImport("libGL.so.1")] private static extern void glDepthFunc(int func);
    [DllImport("libGL.so.1")] private static extern void glGetIntegerv(int name, out int value);

    // the binding's own declaration of this call takes no arguments
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private readonly DrawList _shown = new();
    private readonly Redraw _mode;
    private WindowCopy? _copy;
    private bool _probed;
    private readonly List<PixelRect> _changes = new(), _places = new();
    private readonly Action<bool, string, Vector2, float, Color>? _drawText;
    private RenderTexture2D _canvas;
    private bool _hasCanvas, _canvasFailed, _valid;
    /// <summary>Changed places close together are marked in the window's depth buffer, so each item is drawn
    /// once for all of them: outside them the depth is kept at 0, where nothing passes the test.</summary>
    private bool _marks;
    private int _w, _h;

    /// <param name="drawText">Draws a text item (bold, text, where, size, colour).</param>
    public Presenter(Action<bool, string, Vector2, float, Color>? drawText, Redraw mode = Redraw.Changed)
    {
        _drawText = drawText;
        _mode = mode;
    }

    /// <summary>How the frames reach the window (known after the first frame).</summary>
    public string Way => _mode == Redraw.Whole ? "every frame drawn whole"
        : _copy != null ? (_marks ? "changed places copied to the window, those close together drawn in one pass" : "changed places copied to the window")
        : _hasCanvas ? "a kept canvas copied to the window" : "drawn whole when changed";

    /// <summary>Share of the window the last frame redrew (0 when it drew nothing).</summary>
    public double LastRedrawn { get; private set; }

    /// <summary>Puts the recorded frame on the screen. <paramref name="show"/>: copy it to the screen even
    /// when nothing changed (after a resize or a change of focus, for a screenshot, now and then for safety).
    /// When nothing is shown the caller polls input itself (EndDrawing did that).</summary>
    public Presented Present(DrawList frame, int w, int h, bool show)
    {
        if (_mode == Redraw.Whole)
        {
            Raylib.BeginDrawing();
            Draw(frame, Presented.Full);
            Raylib.EndDrawing();
            LastRedrawn = 1;
            return Presented.Full;
        }
        if (!_probed)
        {
            _probed = true;
            if (_mode == Redraw.Changed) _copy = WindowCopy.Find();
            if (_copy != null)
            {
                glGetIntegerv(GlDepthBits, out int bits);
                _marks = bits > 0;
            }
        }
        if (w != _w || h != _h)
        {
            DropCanvas();
            (_w, _h) = (w, h);
            _valid = false;
        }
        if (_copy == null && !_hasCanvas && !_canvasFailed) MakeCanvas();
        bool kept = _copy != null || _hasCanvas;

        var outcome = Presented.Full;
        long area = 0;
        if (_valid && frame.ChangesFrom(_shown, _changes))
        {
            if (_changes.Count == 0) outcome = show ? Presented.Shown : Presented.Unchanged;
            else if (kept && (area = Join(_changes, _places, w, h)) <= MostChangedShare * w * h) outcome = Presented.Partial;
        }
        if (outcome != Presented.Partial) _places.Clear();
        // with nothing kept the screen is drawn whole (what was shown is gone after a swap)
        if (!kept && outcome == Presented.Shown) outcome = Presented.Full;
        LastRedrawn = outcome switch
        {
            Presented.Full => 1,
            Presented.Partial => Math.Min(1, area / ((double)w * h)),
            _ => 0,
        };
        if (outcome == Presented.Unchanged) return outcome;

        Raylib.BeginDrawing();
        if (_copy != null)
        {
            // the back buffer is the kept picture: drawn into where it changed, never swapped
            Draw(frame, outcome);
            Rlgl.DrawRenderBatchActive();
            // one copy round the places: each copy is a round trip to the display server, and the back buffer
            // holds the whole picture, so the pixels between them are right too
            var copied = new PixelRect(0, 0, w, h);
            if (outcome == Presented.Partial)
            {
                copied = default;
                foreach (var r in _places) copied = copied.Union(r);
            }
            _copy.Copy(copied.X, h - copied.Bottom, copied.Width, copied.Height);
            // (what EndDrawing would do, but the swap)
            Raylib.PollInputEvents();
        }
        else if (!_hasCanvas)
        {
            Draw(frame, Presented.Full);
            Raylib.EndDrawing();
        }
        else
        {
            if (outcome != Presented.Shown)
            {
                Raylib.BeginTextureMode(_canvas);
                Draw(frame, outcome);
                Raylib.EndTextureMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.BindFramebuffer(GlReadFramebuffer, _canvas.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            Raylib.EndDrawing();
        }
        if (outcome != Presented.Shown) _shown.TakeFrom(frame);
        _valid = true;
        return outcome;
    }

    private void Draw(DrawList frame, Presented outcome)
    {
        if (outcome == Presented.Full)
        {
            Raylib.ClearBackground(frame.Background);
            frame.Replay(null, _drawText);
            if (_marks) ClearDepth(null, 0);
        }
        else if (outcome == Presented.Partial)
        {
            int passes = _marks ? Passes(_places, _passes) : 0;
            if (!_marks)
                foreach (var r in _places) DrawPlace(frame, r);
            for (int g = 0; g < passes; g++)
            {
                var pass = _passes[g];
                if (pass.Count == 1)
                {
                    DrawPlace(frame, pass[0]);
                    continue;
                }
                // places close together share most of their items: those are drawn once for all of them, and the
                // depth buffer keeps them to the places (a place overlapping one drawn before is cleared and drawn
                // whole again, so its overlap is drawn once more on the clear, never twice over)
                var round = default(PixelRect);
                foreach (var r in pass)
                {
                    // the clear keeps to the scissor, and sets the depth to 1 (the far end), which every item passes
                    Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
                    Raylib.ClearBackground(frame.Background);
                    Raylib.EndScissorMode();
                    round = round.Union(r);
                }
                glDepthFunc(GlLequal);
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
                frame.Replay(round, _drawText, pass);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                ClearDepth(pass, 0);
            }
        }
    }

    /// <summary>Clears one place and draws every item that touches it, within it.</summary>
    private void DrawPlace(DrawList frame, PixelRect r)
    {
        // the clear keeps to the scissor; with the depth mask off it clears only the colour, and the depth
        // stays 0 outside the places of a pass
        if (_marks) Rlgl.DisableDepthMask();
        Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
        Raylib.ClearBackground(frame.Background);
        Raylib.EndScissorMode();
        if (_marks) Rlgl.EnableDepthMask();
        frame.Replay(r, _drawText);
    }

    private readonly List<List<PixelRect>> _passes = new();

    /// <summary>Sorts the places into passes, each of places close enough that the rectangle round them is at
    /// most twice their area; returns how many passes <paramref name="into"/> holds (its lists are reused).</summary>
    internal static int Passes(List<PixelRect> places, List<List<PixelRect>> into)
    {
        int count = 0;
        Span<long> areas = places.Count <= 64 ? stackalloc long[places.Count] : new long[places.Count];
        Span<PixelRect> rounds = places.Count <= 64 ? stackalloc PixelRect[places.Count] : new PixelRect[places.Count];
        foreach (var p in places)
        {
            int g = 0;
            while (g < count && rounds[g].Union(p).Area > 2 * (areas[g] + p.Area)) g++;
            if (g == count)
            {
                if (into.Count <= count) into.Add(new List<PixelRect>());
                into[count].Clear();
                rounds[count] = default;
                areas[count] = 0;
                count++;
            }
            into[g].Add(p);
            rounds[g] = rounds[g].Union(p);
            areas[g] += p.Area;
        }
        return count;
    }

    /// <summary>Sets the depth of these places (null: the whole window).</summary>
    private static void ClearDepth(List<PixelRect>? places, double depth)
    {
        Rlgl.DrawRenderBatchActive();
        glClearDepth(depth);
        if (places == null) glClear(GlDepthBufferBit);
        else
            foreach (var r in places)
            {
                Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
                glClear(GlDepthBufferBit);
                Raylib.EndScissorMode();
            }
        glClearDepth(1);
    }

    /// <summary>Something else drew on the window (and swapped): the next frame is drawn whole.</summary>
    public void Forget() => _valid = false;

    /// <summary>Joins places that overlap or touch where one rectangle round both wastes little (and, past
    /// <see cref="MostPlaces"/>, the pair that grows least) within the screen; returns the pixels they
    /// cover. Places left overlapping are correct all the same: each is cleared and drawn whole.</summary>
    internal static long Join(List<PixelRect> changes, List<PixelRect> into, int w, int h)
    {
        into.Clear();
        var screen = new PixelRect(0, 0, w, h);
        foreach (var change in changes)
        {
            var c = change.Intersect(screen);
            if (c.IsEmpty) continue;
            for (int j = 0; j < into.Count; j++)
            {
                var o = into[j];
                if (!new PixelRect(o.X - 4, o.Y - 4, o.Width + 8, o.Height + 8).Overlaps(c)) continue;
                var u = c.Union(o);
                // a piece moving a little, a column falling: one place; two apart on a diagonal: two. The waste
                // allowed is small: joins follow one another, so it grows with each, and every wasted pixel is
                // paid again under every layer drawn there
                if (u.Area * 10 > (c.Area + o.Area - c.Intersect(o).Area) * 11) continue;
                c = u;
                into.RemoveAt(j);
                j = -1;
            }
            into.Add(c);
        }
        while (into.Count > MostPlaces)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < into.Count; i++)
            for (int j = i + 1; j < into.Count; j++)
            {
                long grow = into[i].Union(into[j]).Area - into[i].Area - into[j].Area;
                if (grow < best) (best, bi, bj) = (grow, i, j);
            }
            into[bi] = into[bi].Union(into[bj]);
            into.RemoveAt(bj);
        }
        long area = 0;
        foreach (var r in into) area += r.Area;
        return area;
    }

    private void MakeCanvas()
    {
        unsafe
        {
            uint tex = Rlgl.LoadTexture(null, _w, _h, PixelFormat.UncompressedR8G8B8A8, 1);
            uint fbo = tex == 0 ? 0 : Rlgl.LoadFramebuffer();
            if (fbo != 0) Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (fbo == 0 || !Rlgl.FramebufferComplete(fbo))
            {
                // drawn straight to the screen, whole, whenever it changes
                if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
                if (tex != 0) Rlgl.UnloadTexture(tex);
                _canvasFailed = true;
                return;
            }
            _canvas = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = tex, Width = _w, Height = _h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            _hasCanvas = true;
        }
    }

    private void DropCanvas()
    {
        if (!_hasCanvas) return;
        Rlgl.UnloadFramebuffer(_canvas.Id);
        Rlgl.UnloadTexture(_canvas.Texture.Id);
        _canvas = default;
        _hasCanvas = false;
    }

    public void Dispose() => DropCanvas();
}

/// <summary>
/// Copies a part of the window's back buffer to the window without a swap, so the back buffer keeps the
/// picture (GLX_MESA_copy_sub_buffer). Used only with a software rasteriser: there every swap and every
/// full-window copy is paid pixel by pixel, and there is no vertical sync to keep to anyway.
/// </summary>
internal sealed unsafe class WindowCopy
{
    private const string Gl = "libGL.so.1";
    private const int GlRenderer = 0x1F01, GlxScreen = 0x800C;

    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern IntPtr glXGetCurrentContext();
    [DllImport(Gl)] private static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, out int value);
    [DllImport(Gl)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(Gl)] private static extern IntPtr glGetString(int name);

    private readonly IntPtr _display, _drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;

    private WindowCopy(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }

    /// <summary>Whether the renderer's name is one of the software rasterisers.</summary>
    internal static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>The copy for the current context, or null: not GLX (Wayland, another system), no such
    /// extension, or a GPU (whose swaps are cheap and keep to the vertical sync).</summary>
    public static WindowCopy? Find()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            if (!IsSoftware(Marshal.PtrToStringAnsi(glGetString(GlRenderer)))) return null;
            IntPtr display = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable(), context = glXGetCurrentContext();
            if (display == 0 || drawable == 0 || context == 0) return null;
            if (glXQueryContext(display, context, GlxScreen, out int screen) != 0) return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == 0 ? null : new WindowCopy(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Puts a rectangle of the back buffer (x, y from the bottom left) on the window.</summary>
    public void Copy(int x, int y, int width, int height) => _copy(_display, _drawable, x, y, width, height);
}
