/*
 * Checks how raw pointer events become gestures: touch start and up, drag start, drag and drag
 * end, with their direction, distances and picked objects. Most tests feed positions and times to
 * a GestureRecognizer through Rig, which records the raised events in one list, so both their
 * order and their contents can be compared. The last test goes through PointerInput instead, with
 * a real canvas and world, to see that UI clicks and gestures both come from the same pointer
 * calls.
 */
using System.Numerics;
using Orrivale.Engine.Input;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.Input;

public class GestureTests
{
    private sealed class Rig
    {
        public readonly GestureRecognizer G;
        public readonly List<Gesture> Log = new();
        public readonly SceneNode Left = new("left"), Right = new("right");

        /// <summary>
        /// The picking function splits the screen at x = 500, so a test chooses the object under
        /// the pointer by its x alone. The density is a parameter because the drag threshold
        /// depends on it.
        /// </summary>
        public Rig(float dpi = 96)
        {
            // Two objects: left half of the screen and right half.
            G = new GestureRecognizer(p => p.X < 500 ? Left : Right, dpi);
            // All five events go to the same list, which keeps the order in which they were raised
            // across event kinds.
            G.TouchStart += Log.Add;
            G.TouchUp += Log.Add;
            G.DragStart += Log.Add;
            G.Drag += Log.Add;
            G.DragEnd += Log.Add;
        }

        public string Kinds => string.Join(" ", Log.Select(g => g.Kind));
    }

    [Fact]
    public void TapGivesTouchStartAndUpOnly()
    {
        var r = new Rig();
        r.G.PointerDown(new Vector2(100, 100), 0);
        r.G.PointerMove(new Vector2(110, 110), 0.05);   // 14 px: under the 18 px threshold at 96 dpi
        r.G.PointerUp(new Vector2(110, 110), 0.1);
        Assert.Equal("TouchStart TouchUp", r.Kinds);
        Assert.All(r.Log, g => Assert.Equal(SwipeDirection.None, g.Direction));
        Assert.All(r.Log, g => Assert.Same(r.Left, g.Picked));
        // Entry 1 is the touch up. Its flag lets a listener tell a tap from the end of a drag.
        Assert.False(r.Log[1].IsDrag);
    }

    [Fact]
    public void DragReportsStartDragsUpThenEndWithPickedAndCurrent()
    {
        var r = new Rig();
        r.G.PointerDown(new Vector2(480, 300), 0);
        r.G.PointerMove(new Vector2(490, 300), 0.02);   // 10 px: nothing yet
        // This move crosses x = 500. Picked must stay the object under the first touch, while
        // Current follows the pointer to the right one.
        r.G.PointerMove(new Vector2(520, 302), 0.04);   // 40 px: drag starts and drags at once
        r.G.PointerMove(new Vector2(600, 305), 0.06);
        r.G.PointerUp(new Vector2(600, 305), 0.08);

        Assert.Equal("TouchStart DragStart Drag Drag TouchUp DragEnd", r.Kinds);
        Assert.All(r.Log, g => Assert.Same(r.Left, g.Picked));
        Assert.Same(r.Left, r.Log[0].Current);
        Assert.Same(r.Right, r.Log[2].Current);
        Assert.All(r.Log.Skip(1), g => Assert.Equal(SwipeDirection.Right, g.Direction));
        Assert.True(r.Log[4].IsDrag);
        // Delta runs from the previous move, (600 - 520, 305 - 302), while TotalDelta runs from
        // the touch start, (600 - 480, 305 - 300), and not from the point where the drag began.
        Assert.Equal(new Vector2(80, 3), r.Log[3].Delta);
        Assert.Equal(new Vector2(120, 5), r.Log[5].TotalDelta);
    }

    [Theory]
    // Screen y runs down, so a negative dy is a swipe up.
    [InlineData(30, 0, SwipeDirection.Right)]
    [InlineData(-30, 0, SwipeDirection.Left)]
    [InlineData(0, -30, SwipeDirection.Up)]
    [InlineData(0, 30, SwipeDirection.Down)]
    [InlineData(30, -15, SwipeDirection.Right)]       // 26.6° off the axis: still straight
    [InlineData(30, 17.3, SwipeDirection.Right)]      // just under 30°
    [InlineData(30, 18, SwipeDirection.DownRight)]    // just over 30°
    [InlineData(30, -30, SwipeDirection.UpRight)]
    [InlineData(-30, -30, SwipeDirection.UpLeft)]
    [InlineData(-30, 30, SwipeDirection.DownLeft)]
    [InlineData(30, 30, SwipeDirection.DownRight)]
    [InlineData(-12, -30, SwipeDirection.Up)]
    public void DirectionOfTheDragFromTheTouchStart(float dx, float dy, SwipeDirection expected)
    {
        var r = new Rig();
        r.G.PointerDown(new Vector2(200, 200), 0);
        r.G.PointerMove(new Vector2(200 + dx, 200 + dy), 0.05);
        // Each offset is at least 30 px long, above the 18 px threshold, so a single move starts
        // the drag and reports exactly one Drag. Single would throw on none or on several.
        Assert.Equal(expected, r.Log.Single(g => g.Kind == GestureKind.Drag).Direction);
        Assert.Equal(expected, Swipe.Classify(new Vector2(dx, dy)));
    }

    [Fact]
    public void DirectionNumbersAreTheOnesTheBoardReads()
    {
        // The numbers themselves are the contract, so reordering the enum members breaks it.
        // Diagonals must stay above 4, clear of the four straight directions.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { SwipeDirection.None, SwipeDirection.Left, SwipeDirection.Right, SwipeDirection.Up, SwipeDirection.Down }.Select(d => (int)d));
        Assert.All(new[] { SwipeDirection.UpLeft, SwipeDirection.UpRight, SwipeDirection.DownLeft, SwipeDirection.DownRight }, d => Assert.True((int)d > 4));
    }

    [Theory]
    [InlineData(96f, 18)]     // 0.5 cm at 96 dpi = 18.9 px, whole pixels
    [InlineData(192f, 37)]
    [InlineData(326f, 64)]
    public void ThresholdIsHalfACentimetreAtTheScreenDensity(float dpi, int pixels)
    {
        var r = new Rig(dpi);
        // The pixel count is cut off, not rounded: 192 / 2.54 × 0.5 ≈ 37.8 gives 37.
        Assert.Equal(pixels, r.G.DragThresholdPixels);
        r.G.PointerDown(new Vector2(100, 100), 0);
        // One pixel short of the threshold is still a tap, and exactly the threshold is already a
        // drag.
        r.G.PointerMove(new Vector2(100 + pixels - 1, 100), 0.01);
        Assert.False(r.G.IsDragging);
        r.G.PointerMove(new Vector2(100 + pixels, 100), 0.02);
        Assert.True(r.G.IsDragging);
    }

    [Fact]
    public void NewTouchWithoutUpEndsTheOldOneFirst()
    {
        var r = new Rig();
        r.G.PointerDown(new Vector2(100, 100), 0);
        r.G.PointerMove(new Vector2(150, 100), 0.1);
        r.G.PointerDown(new Vector2(700, 100), 0.2);
        Assert.Equal("TouchStart DragStart Drag TouchUp DragEnd TouchStart", r.Kinds);
        Assert.Same(r.Right, r.Log[^1].Picked);
        Assert.True(r.G.IsTouching);
        // The second touch never moved, so cancelling it ends with TouchUp and no DragEnd follows.
        r.G.Cancel(0.3);
        Assert.False(r.G.IsTouching);
        Assert.Equal(GestureKind.TouchUp, r.Log[^1].Kind);
    }

    [Fact]
    public void PointerInputGivesTheUiFirstAndPicksUiNodesOverThePieces()
    {
        var canvas = new Canvas("canvas", 540, 960);
        var world = new SceneNode("world");
        var piece = world.AddChild(new SceneNode("piece") { Tag = "Block", TouchArea = TouchArea.Box(10, 10) });
        var button = canvas.AddChild(new Button("hammer") { Size = new Vector2(100, 100), LocalPosition = new Vector2(0, -500) });
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = new PointerInput(new PointerRouter(canvas, world, new Camera { ViewWidth = 540, ViewHeight = 960 }));
        var picked = new List<SceneNode?>();
        input.Gestures.TouchStart += g => picked.Add(g.Picked);

        var onButton = canvas.CanvasToScreen(button.LocalPosition);
        // A press on the button must do two things: click it, and raise a TouchStart that picks
        // it.
        input.PointerDown(onButton, 0);
        input.PointerUp(onButton, 0.1);
        // The centre of the view, where the piece lies at the world origin and no UI node covers
        // it.
        input.PointerDown(new Vector2(270, 480), 1);
        input.PointerUp(new Vector2(270, 480), 1.1);

        Assert.Equal(1, clicks);
        Assert.Equal(new SceneNode?[] { button, piece }, picked);
    }
}
