using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.SpecialBoards;

namespace Orrivale.Game.Tests.Special;

public class CombinedLineTests
{
    private const string Plain7x7 = @"
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2
        2 3 4 0 1 2 3
        3 4 0 1 2 3 4
        4 0 1 2 3 4 0
        0 1 2 3 4 0 1
        1 2 3 4 0 1 2";

    /// <summary>
    /// LineH3 and LineV3 clear the same shape, three rows and three columns around the piece. At
    /// (0, 0) only two of each exist, so the mask loses two rows and two columns.
    /// </summary>
    [Theory]
    [InlineData(BlockType.LineC, 3, 3, "ooo.ooo|ooo.ooo|ooo.ooo|.......|ooo.ooo|ooo.ooo|ooo.ooo")]
    [InlineData(BlockType.LineH3, 3, 3, "oo...oo|oo...oo|.......|.......|.......|oo...oo|oo...oo")]
    [InlineData(BlockType.LineV3, 0, 0, "..ooooo|..ooooo|..ooooo|..ooooo|..ooooo|.......|.......")]
    public void Combined_lines_clear_their_rows_and_columns(BlockType kind, int x, int y, string mask)
    {
        var b = Make(Plain7x7);
        b.At(x, y)!.m_blockType = kind;
        b.Fire(x, y);
        b.Settle();
        Assert.Equal(mask.Replace('|', '\n'), b.Mask());
    }

    [Theory]
    [InlineData(BlockType.LineC)]
    [InlineData(BlockType.LineH3)]
    [InlineData(BlockType.LineV3)]
    public void Combined_lines_return_their_own_times(BlockType kind)
    {
        var b = Make(Plain7x7);
        var pm = b.Pm;
        b.At(3, 3)!.m_blockType = kind;
        const float delay = 0.25f;
        float expected = kind == BlockType.LineC
            ? delay + 0.2f + pm.m_lineWaitTime
            : pm.m_line3Delay + delay + pm.m_line3Duration;
        Assert.Equal(expected, b.Fire(3, 3, delay), 4);
    }

    [Theory]
    [InlineData(BlockType.LineH3, 0, 3, 3, 0)]
    [InlineData(BlockType.LineV3, 3, 6, 6, 3)]
    public void Three_wide_lines_sweep_the_second_direction_half_a_wave_later(BlockType kind, int fx, int fy, int sx, int sy)
    {
        // Nets three cells out along the middle row and column: (fx, fy) is reached by the first wave,
        // (sx, sy) only by the second.
        var b = Make(@"
            0 1 2 3@401 4 0 1
            1 2 3 4 0 1 2
            2 3 4 0 1 2 3
            3@401 4 0 1 2 3 3@401
            4 0 1 2 3 4 0
            0 1 2 3 4 0 1
            1 2 3 3@401 0 1 2");
        var pm = b.Pm;
        b.At(3, 3)!.m_blockType = kind;
        b.Fire(3, 3);
        float t = pm.m_line3Delay;
        // LineH3 sweeps its row first and LineV3 its column. Three cells cost m_lineDuration * 3,
        // and the other direction starts m_line3Duration * 0.5 later.
        float first = pm.m_lineDelay + t + pm.m_lineDuration * 3;
        float second = pm.m_lineDelay + t + pm.m_line3Duration * 0.5f + pm.m_lineDuration * 3;
        // The clock stops 5 ms before and 5 ms after each computed arrival, so a hit that comes
        // early or late fails the test.
        b.Advance(first - 0.005);
        Assert.True(b.At(fx, fy)!.m_obstacle.m_isInit);
        b.Advance(0.01);
        Assert.False(b.At(fx, fy)!.m_obstacle.m_isInit);
        Assert.True(b.At(sx, sy)!.m_obstacle.m_isInit);
        b.Advance(second - first - 0.01);
        Assert.True(b.At(sx, sy)!.m_obstacle.m_isInit);
        b.Advance(0.01);
        Assert.False(b.At(sx, sy)!.m_obstacle.m_isInit);
    }

    [Theory]
    [InlineData(false, "ooooooo|ooooooo|ooooooo|ooooooo|ooooooo|ooooooo|ooooooo")]
    [InlineData(true, "ooo.ooo|ooo.ooo|ooo.ooo|...o...|ooo.ooo|ooo.ooo|ooo.ooo")]
    public void A_cross_under_an_overlay_fires_both_lines_only_when_charged(bool charged, string mask)
    {
        // A fly dropping a line on a netted line makes a charged cross: it fires through the net.
        var b = Make(Plain7x7.Replace("3 4 0 1 2 3 4", "3 4 0 1@401 2 3 4"));
        var cross = b.At(3, 3)!;
        cross.m_blockType = BlockType.LineC;
        // m_useItemOnce lets the cross fire although it is netted. Its own net still breaks in its
        // place, which is why the middle cell stays standing in the charged mask while the twelve
        // others go.
        cross.m_useItemOnce = charged;
        b.Fire(3, 3);
        b.Settle();
        Assert.Equal(mask.Replace('|', '\n'), b.Mask());
        Assert.False(cross.m_obstacle.m_isInit);
    }
}
