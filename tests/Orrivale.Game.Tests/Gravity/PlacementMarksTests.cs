using System.Text;

namespace Orrivale.Game.Tests.Gravity;

/// <summary>The refill visits only marked cells where it walked the whole board: the marks must cover every
/// piece the placement would have taken, and the look for a piece that could move must answer as a walk would.</summary>
public class PlacementMarksTests
{
    [Fact]
    public void The_marks_cover_every_piece_the_walk_would_take_on_boards_of_every_gravity()
    {
        var rnd = new Random(20);
        for (int board = 0; board < 150; board++)
        {
            int w = rnd.Next(2, 13), h = rnd.Next(2, 13);   // past 64 cells, rows cross words of the marks
            var text = new StringBuilder();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int r = rnd.Next(100);
                    text.Append(r < 12 ? "." : r < 18 ? "#" : r < 22 ? "X" : rnd.Next(3).ToString());
                    text.Append("_^<>"[rnd.Next(4)]).Append(' ');
                }
                text.Append('\n');
            }
            var pm = Support.TestBoard.FromText(text.ToString()).Pm;
            foreach (var b in pm.m_blocks.SelectMany(r => r))
            {
                if (b == null) continue;
                b.m_isNew = rnd.Next(10) == 0;
                b.m_isGoalBlock = rnd.Next(20) == 0;
                b.m_willBreak = rnd.Next(8) == 0;
                b.m_isMoving = rnd.Next(20) == 0;
            }
            pm.MakeWillBreakBlockList();   // the index the placement reads, as the poll's snapshot makes it
            Assert.Empty(pm.CellsTheMarksMiss());
            // the look for a piece that could move skips rows' pieces far from an empty cell or a hole
            Assert.Equal(pm.AnyPieceCouldMove(everyCell: true), pm.AnyPieceCouldMove(everyCell: false));
        }
    }

    [Fact]
    public void A_walk_of_the_marks_meets_cells_marked_ahead_of_it_across_words()
    {
        var marks = new CellMarks();
        marks.Reset(200);
        Assert.Equal(-1, marks.Next(0));
        foreach (var i in new[] { 0, 63, 64, 130, 199 }) marks.Mark(i);
        var met = new List<int>();
        for (int i = marks.Next(0); i >= 0; i = marks.Next(i + 1))
        {
            met.Add(i);
            if (i == 64) { marks.Mark(65); marks.Mark(12); }   // ahead is met, behind is not
        }
        Assert.Equal(new[] { 0, 63, 64, 65, 130, 199 }, met);
        Assert.Equal(-1, marks.Next(200));
        marks.Reset(200);
        marks.MarkRow(60, 0b1010_0001);   // cells 60, 65 and 67: across a word
        Assert.Equal(new[] { 60, 65, 67 }, Enumerable.Range(0, 200).Where(i => marks[i]));
        marks.Reset(200);
        Assert.Equal(-1, marks.Next(0));
    }
}
