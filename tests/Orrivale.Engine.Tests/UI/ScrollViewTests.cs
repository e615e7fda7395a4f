/*
 * Tests a scrolling grid that builds cells only for the rows in view and reuses them as it moves.
 * Make sets up a grid of known geometry on a UiRig canvas; the tests move it through ScrollY,
 * ScrollToIndex or pointer events and read back its position, visible indices and cells. Two times
 * run side by side: the rig's Time stamps pointer events, while the Scheduler drives the glide
 * after release and moves only when a test advances it.
 */
using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.UI;

public class ScrollViewTests
{
    // 400 high viewport, 4 columns of 100 × 100 cells, 100 items: 25 rows, content 2500 high.
    private static int _created;

    private static (ScrollView view, List<int> binds, UiRig rig, Scheduler clock) Make()
    {
        var rig = new UiRig();
        var clock = new Scheduler();
        var view = rig.Canvas.AddChild(new ScrollView(clock) { Size = new Vector2(400, 400) });
        var binds = new List<int>();
        // The first callback runs whenever a cell is given an index, reused cells included; the
        // second runs only when a new cell has to be made. Setup already binds the first
        // screenful, so binds holds 0 to 15 on return.
        view.Setup(100, new Vector2(100, 100), 4, (cell, i) => { cell.Name = $"cell{i}"; binds.Add(i); },
            () => { _created++; return new Button("cell") { Size = new Vector2(90, 90) }; });
        return (view, binds, rig, clock);
    }

    [Fact]
    public void BuildsOnlyTheVisibleRowsAndReusesCells()
    {
        // The counter is static and Make adds to it in the other tests too, so it has to start
        // from zero here.
        _created = 0;
        var (view, binds, _, _) = Make();
        Assert.Equal(Enumerable.Range(0, 16), binds.Order());
        Assert.Equal(16, view.Content.Children.Count);
        // Positions are cell centres measured from the middle, with y up: column 0 is at -200 + 50
        // = -150 and row 0 at 200 - 50 = 150.
        Assert.Equal(new Vector2(-150, 150), view.CellAt(0)!.LocalPosition);
        Assert.Equal(new Vector2(150, -150), view.CellAt(15)!.LocalPosition);

        view.ScrollY = 50;                          // row 4 peeks in at the bottom
        Assert.Equal(20, view.Content.Children.Count);
        view.ScrollY = 1000;                        // rows 10..13
        Assert.Equal(Enumerable.Range(40, 16), view.VisibleIndices.Order());
        Assert.Equal(16, view.Content.Children.Count);
        Assert.Null(view.CellAt(0));

        // Cells scrolled out are reused: 20 were ever needed at once, and no more were made.
        Assert.Equal(20, _created);
        Assert.True(binds.Count > 20);
        Assert.All(view.Content.Children, c => Assert.IsType<Button>(c));

        // A taller viewport shows more rows at once.
        view.SetSize(new Vector2(400, 600));
        Assert.Equal(Enumerable.Range(40, 24), view.VisibleIndices.Order());
    }

    /// <summary>
    /// The furthest position is content less viewport, 2500 - 400 = 2100. NaN needs its own care,
    /// as it compares false with any bound; here it gives 0.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(99999f, 2100f)]
    [InlineData(float.NaN, 0f)]
    public void ScrollPositionIsClamped(float asked, float expected)
    {
        var (view, _, _, _) = Make();
        view.ScrollY = asked;
        Assert.Equal(expected, view.ScrollY);
        if (expected > 0) Assert.Contains(99, view.VisibleIndices);
    }

    [Fact]
    public void ScrollToIndexPutsTheRowAtTheTopOrMiddle()
    {
        var (view, _, _, _) = Make();
        view.ScrollToIndex(41);                     // row 10
        Assert.Equal(1000, view.ScrollY);
        // Align shares out the room left beside the row: 1000 - 0.5 * (400 - 100) = 850.
        view.ScrollToIndex(41, align: 0.5f);
        Assert.Equal(850, view.ScrollY);
        view.ScrollToIndex(99);
        Assert.Equal(2100, view.ScrollY);           // the last row cannot reach the top
    }

    [Fact]
    public void DragScrollsWithoutClickingTheCellUnderTheFinger()
    {
        var (view, _, rig, _) = Make();
        view.Inertia = false;
        var cell = (Button)view.CellAt(5)!;
        int clicks = 0;
        cell.OnClick.AddListener(() => clicks++);

        // Finger up 150 px: content follows the finger up.
        rig.Drag(rig.ScreenOf(cell), new Vector2(0, -150), steps: 10);
        Assert.Equal(150, view.ScrollY, 3);
        Assert.Equal(0, clicks);

        // A short press on a cell is a click.
        var shown = (Button)view.CellAt(9)!;
        int shownClicks = 0;
        shown.OnClick.AddListener(() => shownClicks++);
        // At scroll 150 the centre of cell 5 lies right on the viewport's top edge. Cell 9, in row
        // 2, lies 50 to 150 below that edge, so this tap lands on a cell in full view.
        rig.Tap(shown);
        Assert.Equal(1, shownClicks);
        Assert.Equal(150, view.ScrollY, 3);
    }

    [Fact]
    public void ClippedCellsOutsideTheViewportAreNotHit()
    {
        var (view, _, rig, _) = Make();
        view.ScrollY = 50;                          // cell 0 is half above the viewport top
        var cell0 = view.CellAt(0)!;
        // Both points are inside the button's own 90 high box, whose centre is on the viewport's
        // top edge: 30 above it is clipped away, 30 below it is hit.
        Assert.Null(rig.Router.PickUi(rig.ScreenOf(cell0, new Vector2(0, 30))));
        Assert.Same(cell0, rig.Router.PickUi(rig.ScreenOf(cell0, new Vector2(0, -30))));
    }

    [Fact]
    public void ReleasedFlickGlidesOnInRealTimeAndStopsAtTheEnd()
    {
        var (view, _, rig, clock) = Make();
        clock.TimeScale = 0.25f;                   // the glide ignores game speed
        // 300 px in 0.1 s: about 3000 units a second.
        rig.Drag(rig.ScreenOf(view), new Vector2(0, -300), steps: 6);
        float released = view.ScrollY;
        Assert.True(view.IsGliding);
        clock.Advance(0.2);
        // At a quarter speed, 0.2 s would count as 0.05 s and give at most 150 units at 3000 a
        // second, so passing 200 shows that the glide uses unscaled time.
        Assert.True(view.ScrollY > released + 200, $"glided to {view.ScrollY}");

        for (int i = 0; i < 600 && view.IsGliding; i++) clock.Advance(1 / 60.0);
        Assert.False(view.IsGliding);
        float rest = view.ScrollY;
        clock.Advance(1);
        Assert.Equal(rest, view.ScrollY);
        Assert.InRange(rest, released, view.MaxScroll);

        // A flick towards the end stops exactly at the end.
        view.ScrollY = 2000;
        rig.Drag(rig.ScreenOf(view), new Vector2(0, -300), steps: 6);
        for (int i = 0; i < 600 && view.IsGliding; i++) clock.Advance(1 / 60.0);
        Assert.Equal(view.MaxScroll, view.ScrollY);
    }

    [Fact]
    public void FingerThatRestsBeforeLettingGoDoesNotGlide()
    {
        var (view, _, rig, _) = Make();
        var from = rig.ScreenOf(view);
        rig.Drag(from, new Vector2(0, -200), steps: 5, release: false);
        // Time passes without a move event, so the speed at release has to take the pause into
        // account and not just the last moves.
        rig.Time += 0.5;
        rig.Events.PointerUp(from + new Vector2(0, -200), rig.Time);
        Assert.False(view.IsGliding);
    }
}
