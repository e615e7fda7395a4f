/*
 * Checks the geometry behind the UI: mapping between canvas and window, the outline of partly
 * filled images, and the flattened draw list. Canvas coordinates start at the centre with y
 * upwards, while screen pixels start at the top left with y downwards. The tests work on plain
 * objects and compare numbers, so no window or renderer is involved.
 */
using System.Globalization;
using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.UI;

public class CanvasAndImageTests
{
    [Theory]
    // window, canvas point, screen pixel
    [InlineData(540, 960, 0, 0, 270, 480)]
    [InlineData(540, 960, 360, 640, 540, 0)]
    [InlineData(540, 960, -360, -640, 0, 960)]
    [InlineData(1440, 1280, 360, 0, 1080, 640)]     // wide window: fitted by height, scale 1
    [InlineData(720, 2560, 0, 640, 360, 640)]       // tall window: fitted by width, scale 1
    public void MapsCanvasToScreenAndBack(int w, int h, float cx, float cy, float sx, float sy)
    {
        // The scale is the smaller of width / 720 and height / 1280. For 540 by 960 that is 0.75,
        // so canvas (360, 640) lands at 270 + 360 × 0.75 = 540 and 480 - 640 × 0.75 = 0.
        var canvas = new Canvas("c", w, h);
        var s = canvas.CanvasToScreen(new Vector2(cx, cy));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        var back = Canvas.ScreenToCanvas(s, w, h);
        Assert.Equal(cx, back.X, 3);
        Assert.Equal(cy, back.Y, 3);
    }

    [Fact]
    public void VisibleSizeCoversTheReferenceAreaAtAnyShape()
    {
        var c = new Canvas("c", 1440, 1280);
        Assert.Equal(1f, c.Scale);
        Assert.Equal(new Vector2(1440, 1280), c.Size);
        // The scale and size must follow the new window: at 0.75 the visible area is 540 / 0.75 =
        // 720 by 960 / 0.75 = 1280.
        c.SetWindowSize(540, 960);
        Assert.Equal(0.75f, c.Scale);
        Assert.Equal(new Vector2(720, 1280), c.Size);
    }

    // Fill polygons as "x,y x,y ..." in the unit square (fan from the first point).
    [Theory]
    [InlineData(FillMethod.None, 0.3f, 0, true, "0,0 1,0 1,1 0,1")]
    [InlineData(FillMethod.Horizontal, 1f, 0, true, "0,0 1,0 1,1 0,1")]
    [InlineData(FillMethod.Horizontal, 0f, 0, true, "")]
    [InlineData(FillMethod.Horizontal, 0.25f, FillOrigin.Left, true, "0,0 0.25,0 0.25,1 0,1")]
    [InlineData(FillMethod.Horizontal, 0.25f, FillOrigin.Right, true, "0.75,0 1,0 1,1 0.75,1")]
    [InlineData(FillMethod.Vertical, 0.5f, FillOrigin.Bottom, true, "0,0 1,0 1,0.5 0,0.5")]
    [InlineData(FillMethod.Radial360, 0.25f, FillOrigin.Radial360Top, true, "0.5,0.5 0.5,1 1,1 1,0.5")]
    [InlineData(FillMethod.Radial360, 0.25f, FillOrigin.Radial360Top, false, "0.5,0.5 0.5,1 0,1 0,0.5")]
    [InlineData(FillMethod.Radial360, 0.5f, FillOrigin.Radial360Bottom, true, "0.5,0.5 0.5,0 0,0 0,1 0.5,1")]
    [InlineData(FillMethod.Radial360, 0.125f, FillOrigin.Radial360Right, true, "0.5,0.5 1,0.5 1,0")]
    [InlineData(FillMethod.Radial180, 0.5f, FillOrigin.Radial180Bottom, true, "0.5,0 0,0 0,1 0.5,1")]
    [InlineData(FillMethod.Radial180, 0.5f, FillOrigin.Radial180Bottom, false, "0.5,0 1,0 1,1 0.5,1")]
    [InlineData(FillMethod.Radial180, 0.25f, FillOrigin.Radial180Left, true, "0,0.5 0,1 0.5,1")]
    [InlineData(FillMethod.Radial180, 0.5f, FillOrigin.Radial180Left, true, "0,0.5 0,1 1,1 1,0.5")]
    public void FillPolygonFollowsMethodAmountAndOrigin(FillMethod method, float amount, int origin, bool clockwise, string expected)
    {
        // None ignores the amount, and a horizontal fill of 0 gives no points at all. Radial fills
        // start at the pivot and add each corner the sweep passes: a quarter turn clockwise from
        // the top goes from (0.5, 1) through the corner (1, 1) to (1, 0.5). Radial180 turns about
        // the middle of an edge, so its half amount covers 90 degrees.
        var img = new Image("i", "bar") { FillMethod = method, FillAmount = amount, FillOrigin = origin, FillClockwise = clockwise };
        var got = string.Join(" ", img.FillPolygon.Select(p => $"{R(p.X)},{R(p.Y)}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void FillAmountIsClamped()
    {
        var img = new Image { FillAmount = 1.7f };
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void DrawListIsInDrawOrderWithGroupAlphaAndClip()
    {
        var canvas = new Canvas("c", 720, 1280);
        // Alphas of nested groups multiply: back gets 0.5, and label, inside a second group, gets
        // 0.5 × 0.5 = 0.25.
        var group = canvas.AddChild(new CanvasGroup("g") { Alpha = 0.5f });
        var back = group.AddChild(new Image("back") { SortOrder = 0 });
        var front = group.AddChild(new Image("front") { SortOrder = -1 });   // sorts before its older sibling
        var inner = group.AddChild(new CanvasGroup("inner") { Alpha = 0.5f });
        var label = inner.AddChild(new Text("label"));
        var clipper = canvas.AddChild(new UiNode("clip") { ClipChildren = true, Size = new Vector2(100, 50), LocalPosition = new Vector2(10, 0) });
        var clipped = clipper.AddChild(new Image("clipped"));
        canvas.AddChild(new Image("hidden") { Active = false });

        var list = new List<UiDrawItem>();
        canvas.CollectDrawList(list);
        // Parents come before their children and siblings go by SortOrder, with equal orders
        // keeping the order they were added. The inactive image is left out.
        Assert.Equal(new[] { "c", "g", "front", "back", "inner", "label", "clip", "clipped" }, list.Select(i => i.Node.Name));
        Assert.Equal(0.25f, list.Single(i => i.Node == label).GroupAlpha);
        Assert.Equal(0.5f, list.Single(i => i.Node == back).GroupAlpha);
        Assert.Null(list.Single(i => i.Node == clipper).Clip);
        // A node of 100 by 50 centred on (10, 0) spans -40 to 60 across and -25 to 25 up. The clip
        // applies to the child, while the clipping node itself has none.
        Assert.Equal(new RectF(-40, -25, 60, 25), list.Single(i => i.Node == clipped).Clip);
    }

    /// <summary>
    /// Rounding hides the tiny errors trigonometry leaves, and the invariant culture keeps the
    /// decimal point from becoming a comma, which here separates x from y.
    /// </summary>
    private static string R(float v) => MathF.Round(v, 3).ToString(CultureInfo.InvariantCulture);
}
