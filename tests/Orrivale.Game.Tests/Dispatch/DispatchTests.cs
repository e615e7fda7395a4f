/*
 * Checks how PuzzleManager combines two swapped specials, fires a special, scores a single break
 * and starts a firing effect. Tests that need a board build a tiny one from text, call one
 * PuzzleManager method directly instead of playing a move, and read the flags and kinds left on
 * the pieces. Work that PuzzleManager delays runs only when a test moves the board's scheduler on
 * through Advance, so the timing tests step to just before a moment, check that nothing has
 * happened, then step just past it. Mixes feeds the combination table to its theory, and Expected
 * holds the durations CheckItem must return.
 */
using System.Numerics;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.ClearFixtures;

namespace Orrivale.Game.Tests.Dispatch;

/// <summary>Firing specials, combining swaps and the single-piece break's score.</summary>
public class DispatchTests
{
    /// <summary>
    /// Mission ids. A test hands them to BoardOf with a starting target and reads the remaining
    /// target back to see what a special reported.
    /// </summary>
    private const int Line = Define.OBSTACLE_ID_LINE, Bomb = Define.OBSTACLE_ID_BOMB;

    /// <summary>
    /// Moves the board's scheduler on by a span, not to a point in time, so successive calls in a
    /// test add up.
    /// </summary>
    private static void Advance(TestBoard b, double seconds) => b.Context.Scheduler.Advance(seconds);

    // ---- the combination table ----

    public static TheoryData<BlockType, BlockType, BlockType> Mixes()
    {
        // None stands for "these two do not combine".
        var n = BlockType.None;
        // Each row is the first kind with its results, one per entry of columns and in the same
        // order. Star gives None in every pairing because star swaps are settled in IsSwipeItems,
        // which the star tests below cover.
        var rows = new (BlockType, BlockType[])[]
        {
            // columns: Bomb, LineV, LineH, Star, Fly
            (BlockType.Bomb, new[] { BlockType.BigBomb, BlockType.LineV3, BlockType.LineH3, n, BlockType.Fly }),
            (BlockType.LineV, new[] { BlockType.LineV3, BlockType.LineC, BlockType.LineC, n, BlockType.Fly }),
            (BlockType.LineH, new[] { BlockType.LineH3, BlockType.LineC, BlockType.LineC, n, BlockType.Fly }),
            (BlockType.Fly, new[] { BlockType.Fly, BlockType.Fly, BlockType.Fly, n, BlockType.BigFly }),
            (BlockType.Star, new[] { n, n, n, n, n }),
            (BlockType.None, new[] { n, n, n, n, n }),
            (BlockType.Escape, new[] { n, n, n, n, n }),
            (BlockType.BigBomb, new[] { n, n, n, n, n }),
        };
        // The order must match the result arrays above, since the two are joined by index alone;
        // reordering one without the other would test wrong pairs.
        var columns = new[] { BlockType.Bomb, BlockType.LineV, BlockType.LineH, BlockType.Star, BlockType.Fly };
        var data = new TheoryData<BlockType, BlockType, BlockType>();
        // Row LineV at i = 0, for example, yields (LineV, Bomb, LineV3). Eight rows by five
        // columns give 40 cases.
        foreach (var (t1, results) in rows)
            for (int i = 0; i < columns.Length; i++) data.Add(t1, columns[i], results[i]);
        // The table has no columns for these second kinds, so they are added apart: a special
        // paired with a plain piece, an escape goal or an already combined kind must give None.
        // This adds 12 cases.
        foreach (var t1 in new[] { BlockType.Bomb, BlockType.LineV, BlockType.LineH, BlockType.Fly })
        {
            data.Add(t1, BlockType.None, n);
            data.Add(t1, BlockType.Escape, n);
            data.Add(t1, BlockType.LineC, n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Mixes))]
    public void MixBlockType_follows_the_table(BlockType type1, BlockType type2, BlockType expected) =>
        Assert.Equal(expected, PuzzleManager.MixBlockType(type1, type2));

    // ---- combining swaps without a star ----

    [Theory]
    [InlineData("H1 V2", true, BlockType.LineC, BlockType.None, true, false)]
    [InlineData("V1 V2", true, BlockType.LineC, BlockType.None, true, false)]
    [InlineData("B1 B2", true, BlockType.BigBomb, BlockType.None, true, false)]
    [InlineData("B1 V2", true, BlockType.LineV3, BlockType.None, true, false)]
    [InlineData("V1 B2", true, BlockType.LineV3, BlockType.None, true, false)]
    [InlineData("H1 B2", true, BlockType.LineH3, BlockType.None, true, false)]
    [InlineData("B1 H2", true, BlockType.LineH3, BlockType.None, true, false)]
    [InlineData("F1 B2", true, BlockType.Fly, BlockType.Bomb, true, true)]
    [InlineData("F1 H2", true, BlockType.Fly, BlockType.LineH, true, true)]
    [InlineData("V1 F2", true, BlockType.Fly, BlockType.LineV, true, true)]
    [InlineData("F1 F2", true, BlockType.BigFly, BlockType.None, true, true)]
    [InlineData("H1 2", false, BlockType.LineH, BlockType.None, false, false)]
    [InlineData("1 B2", false, BlockType.None, BlockType.None, false, false)]
    [InlineData("1 2", false, BlockType.None, BlockType.None, false, false)]
    [InlineData("B1 E410", false, BlockType.Bomb, BlockType.None, false, false)]
    public void Two_specials_combine_on_the_dragged_piece(string text, bool combines, BlockType kind1, BlockType carried,
        bool willBreak1, bool willBreak2)
    {
        // The first token lands on (0, 0) and plays the dragged piece; the second lands on (1, 0).
        var b = BoardOf(text);
        var block1 = b.Piece(0, 0);
        var block2 = b.Piece(1, 0);
        // Read before the call, because a successful combination resets this piece to None while a
        // refused one must leave it untouched.
        var kind2Before = block2.m_blockType;

        Assert.Equal(combines, b.Pm.IsSwipeItems(block1, block2));
        Assert.Equal(kind1, block1.m_blockType);
        // The carried kind does not depend on which piece was dragged: "F1 H2" carries LineH, and
        // "V1 F2" turns the dragged line into a Fly carrying LineV.
        Assert.Equal(carried, block1.m_flyBlockType);
        Assert.Equal(combines ? BlockType.None : kind2Before, block2.m_blockType);
        Assert.Equal(willBreak1, block1.m_willBreak);
        // Only the pairs with a fly mark the second piece to break as well; in the others it is
        // left plain and unmarked.
        Assert.Equal(willBreak2, block2.m_willBreak);
        Assert.False(block1.m_starSwap || block2.m_starSwap);
    }

    // ---- star swaps ----

    [Theory]
    // The star takes the colour and the kind of the other piece, which stays put, out of matching.
    [InlineData("* V2", 2, BlockType.LineV)]
    [InlineData("* 3", 3, BlockType.None)]
    // The other way round: the star is the piece that was not dragged.
    [InlineData("2 *", 2, BlockType.None)]
    [InlineData("B4 *", 4, BlockType.Bomb)]
    public void A_star_swapped_with_a_coloured_piece_takes_its_colour_and_kind(string text, int colour, BlockType kind)
    {
        var b = BoardOf(text);
        var block1 = b.Piece(0, 0);
        var block2 = b.Piece(1, 0);
        // Must be read before the swap is applied, as it decides which piece the assertions treat
        // as the star.
        bool dragStar = block1.m_blockType == BlockType.Star;
        var (star, other) = dragStar ? (block1, block2) : (block2, block1);

        // The arguments keep the drag order even when the star is second, so both directions go
        // through the same call.
        Assert.True(b.Pm.IsSwipeItems(block1, block2));
        Assert.Equal(colour, star.m_starIndex);
        Assert.Equal(kind, star.m_starBlockType);
        Assert.Equal(BlockType.Star, star.m_blockType);
        // The star alone is marked to break, but both pieces carry m_starSwap, and the other keeps
        // its own kind.
        Assert.True(star.m_willBreak && star.m_starSwap);
        Assert.False(other.m_willBreak);
        Assert.True(other.m_isMoving && other.m_starSwap);
        Assert.Equal(kind, other.m_blockType);
    }

    [Fact]
    public void Two_stars_make_one_big_star_on_the_dragged_piece()
    {
        var b = BoardOf("* *");
        var block1 = b.Piece(0, 0);
        var block2 = b.Piece(1, 0);
        Assert.True(b.Pm.IsSwipeItems(block1, block2));
        Assert.Equal(BlockType.BigStar, block1.m_blockType);
        Assert.True(block1.m_willBreak);
        Assert.Equal(BlockType.None, block2.m_blockType);
        // The second star becomes a plain piece without a break mark; the big star on the first
        // cell is the only one set to fire.
        Assert.False(block2.m_willBreak);
    }

    [Theory]
    // An escape goal holds its obstacle's id, not a colour; a piece whose look an obstacle replaced has none.
    [InlineData("* E410")]
    [InlineData("2@400/1 *")]
    public void A_star_swapped_with_a_colourless_piece_does_not_combine(string text)
    {
        var b = BoardOf(text);
        var block1 = b.Piece(0, 0);
        var block2 = b.Piece(1, 0);
        Assert.False(b.Pm.IsSwipeItems(block1, block2));
        // A refused swap must leave no flag behind on either piece, whichever of them is the star.
        foreach (var p in new[] { block1, block2 })
        {
            Assert.False(p.m_willBreak);
            Assert.False(p.m_starSwap);
            Assert.False(p.m_isMoving);
        }
    }

    // ---- firing ----

    private static float Expected(PuzzleManager pm, BlockType kind, bool swapped, float delay) => kind switch
    {
        BlockType.Bomb => pm.m_bombDelay + delay + 0.2f + pm.m_bombWaitTime,
        BlockType.LineV or BlockType.LineH => pm.m_lineDelay + delay + 0.2f + pm.m_lineWaitTime,
        BlockType.Star => swapped ? pm.m_starDelay + pm.m_starLineWait + 2f * pm.m_starLineDuration + delay : 0f,
        BlockType.BigFly => delay + 0.2f,
        BlockType.LineC => delay + 0.2f + pm.m_lineWaitTime,
        BlockType.BigBomb => pm.m_bigBombDelay + 0.2f + pm.m_bigBombWaitTime,
        BlockType.LineV3 or BlockType.LineH3 => pm.m_line3Delay + delay + pm.m_line3Duration,
        BlockType.BigStar => pm.m_bigStarDelay,
        _ => 0f,
    };

    /// <summary>
    /// Columns: kind, whether the piece counts as swapped, lines reported, bombs reported, and
    /// whether the piece is gone at the end. A star appears twice because it fires only when
    /// swapped.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Bomb, false, 0, 1, true)]
    [InlineData(BlockType.LineV, false, 1, 0, true)]
    [InlineData(BlockType.LineH, false, 1, 0, true)]
    [InlineData(BlockType.LineC, false, 2, 0, true)]
    [InlineData(BlockType.BigBomb, false, 0, 2, true)]
    [InlineData(BlockType.LineV3, false, 1, 1, true)]
    [InlineData(BlockType.LineH3, false, 1, 1, true)]
    [InlineData(BlockType.Fly, false, 0, 0, true)]
    [InlineData(BlockType.BigFly, false, 0, 0, true)]
    [InlineData(BlockType.BigStar, false, 0, 0, true)]
    [InlineData(BlockType.Star, true, 0, 0, true)]
    [InlineData(BlockType.Star, false, 0, 0, false)]
    [InlineData(BlockType.None, false, 0, 0, false)]
    [InlineData(BlockType.Escape, false, 0, 0, false)]
    public void CheckItem_fires_by_kind_and_reports_lines_and_bombs_when_done(BlockType kind, bool swapped, int lines, int bombs, bool fires)
    {
        // One cell, so a special's reach finds nothing else to break.
        var b = BoardOf("1", (Line, 10), (Bomb, 10));
        var piece = b.Piece(0, 0);
        piece.m_blockType = kind;
        // A star needs its own index and a target colour, the value a star swap would have stored
        // in m_starIndex.
        if (kind == BlockType.Star) { piece.m_blockIndex = Define.STAR_INDEX; piece.m_starIndex = 2; }
        piece.m_isSwap = swapped;
        const float delay = 0.5f;

        float d = b.Pm.CheckItem(P(0, 0), delay);

        // Expected leaves the delay out for BigBomb and BigStar, so the 0.5 passed in must not
        // lengthen their returned time.
        Assert.Equal(Expected(b.Pm, kind, swapped, delay), d, 5);
        if (lines + bombs > 0)
        {
            // The missions must still be untouched 0.01 s before the returned time and counted
            // 0.01 s after it, which ties the report to the end of the firing.
            Advance(b, d - 0.01);
            Assert.Equal(10, b.Target(Line));
            Assert.Equal(10, b.Target(Bomb));
            Advance(b, 0.02);
        }
        Assert.Equal(10 - lines, b.Target(Line));
        Assert.Equal(10 - bombs, b.Target(Bomb));
        // Leaves time for the removal itself to finish before the cell is read.
        Advance(b, 5);
        if (fires) Assert.Null(b.At(0, 0));
        else Assert.Same(piece, b.At(0, 0));
    }

    [Fact]
    public void CheckItem_on_an_empty_cell_does_nothing()
    {
        var b = BoardOf("1.");
        // The result is 0, not the 0.3 passed in, so an empty cell adds no waiting time.
        Assert.Equal(0f, b.Pm.CheckItem(P(1, 0), 0.3f));
    }

    // ---- the single-piece break's score ----

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(2, 0, 20)]
    [InlineData(0, 3, 40)]
    [InlineData(1, 2, 35)]
    public void A_broken_piece_scores_its_base_plus_cascade_and_combo(int comboRate, int comboCount, int score)
    {
        // The score mission starts at 1000 and counts down by the points earned. The cases fit 10
        // + 5 × comboRate + 10 × comboCount: rate 1 and count 2 give 10 + 5 + 20 = 35.
        var b = BoardOf("1 2", (Define.OBSTACLE_ID_SCORE, 1000));
        b.Pm.m_comboRate = comboRate;
        // No score is -1, so the later check also proves that the event was raised.
        int refreshed = -1;
        b.Pm.OnScoreChanged += s => refreshed = s;
        b.Pm.DeleteItemBlockFunc(P(0, 0), true, 0f, true, true, comboCount);
        Advance(b, 1);
        Assert.Equal(score, b.Pm.GameData.score);
        Assert.Equal(score, refreshed);
        Assert.Equal(1000 - score, b.Target(Define.OBSTACLE_ID_SCORE));
    }

    [Fact]
    public void The_break_waits_its_delay()
    {
        var b = BoardOf("1 2");
        b.Pm.DeleteItemBlockFunc(P(0, 0), true, 0.4f, true, false, 0);
        var piece = b.Piece(0, 0);
        // The flags are set at the call, before the delay has run, so the piece is already claimed
        // while it still stands on the board.
        Assert.True(piece.m_isMoving && piece.m_isItemBreak && piece.m_isBreaking);
        Advance(b, 0.39);
        Assert.Same(piece, b.At(0, 0));
        // Reaches 0.41 s plus the length of the break tween; the piece leaves its cell only once
        // both have passed.
        Advance(b, 0.02 + b.Pm.m_itemTween.m_blockDuration);
        Assert.Null(b.At(0, 0));
    }

    // ---- the firing effect ----

    [Theory]
    [InlineData(BlockType.Bomb, 0.0)]
    [InlineData(BlockType.LineV3, 0.0)]
    [InlineData(BlockType.LineH3, 0.0)]
    [InlineData(BlockType.BigBomb, 0.0)]
    [InlineData(BlockType.BigStar, 1.7)]
    [InlineData(BlockType.LineH, -1.0)]
    [InlineData(BlockType.Star, -1.0)]
    public void UseItem_starts_the_shock_wave_of_the_firing_kind(BlockType kind, double waveAfter)
    {
        var b = BoardOf("1 2");
        var pm = b.Pm;
        pm.Piece(0).m_blockType = kind;
        var template = new NodeTemplate("Test Effect");
        var waves = new List<ShockWave>();
        pm.OnShockWave += waves.Add;

        pm.UseItem(template, P(0, 0), 0.2f);
        // The kind is read at the call.
        pm.Piece(0).m_blockType = BlockType.None;
        // The effect is due at 0.2 s, so nothing may exist at 0.19 and the node must be there at
        // 0.21.
        Advance(b, 0.19);
        Assert.Empty(waves);
        Assert.Null(pm.m_particleParent.Find("Test Effect"));
        Advance(b, 0.02);
        var effect = pm.m_particleParent.Find("Test Effect");
        Assert.NotNull(effect);
        Assert.Equal(pm.ExchangePos(0, 0), effect!.LocalPosition);
        // A negative waveAfter means the kind shows its effect but sends no wave, even 3 s later.
        if (waveAfter < 0)
        {
            Advance(b, 3);
            Assert.Empty(waves);
            return;
        }
        if (waveAfter > 0)
        {
            // For BigStar the wave is due at 0.2 + 1.7 = 1.9 s: this step reaches 1.89, the next
            // 1.92.
            Advance(b, waveAfter - 0.02);
            Assert.Empty(waves);
            Advance(b, 0.03);
        }
        var wave = Assert.Single(waves);
        Assert.Equal(effect.WorldPosition, wave.WorldPosition);
        float speed = kind switch
        {
            BlockType.BigBomb => pm.largeBombWaveSpeed,
            BlockType.BigStar => pm.starBombWaveSpeed,
            _ => pm.bombWaveSpeed,
        };
        Assert.Equal(speed, wave.Speed);
        // A wave is both announced through the event and queued; taking the queue returns it once
        // and leaves m_shockWaves empty.
        Assert.Single(pm.TakeShockWaves());
        Assert.Empty(pm.m_shockWaves);
    }

    [Theory]
    [InlineData(true, BlockType.Bomb)]
    [InlineData(false, BlockType.None)]
    public void UseItem_does_nothing_with_effects_off_or_on_a_plain_piece(bool effectsOff, BlockType kind)
    {
        var b = BoardOf("1 2");
        // Each case blocks the effect for one reason only: a bomb with effects off, or a plain
        // piece with effects on.
        b.Pm.s_isNoParticle = effectsOff;
        b.Pm.Piece(0).m_blockType = kind;
        var waves = new List<ShockWave>();
        b.Pm.OnShockWave += waves.Add;
        b.Pm.UseItem(new NodeTemplate("Test Effect"), P(0, 0), 0f);
        Advance(b, 3);
        Assert.Empty(waves);
        Assert.Null(b.Pm.m_particleParent.Find("Test Effect"));
    }
}

internal static class DispatchTestExtensions
{
    /// <summary>
    /// Reads row 0 only, as m_blocks is indexed row first. The null check is suppressed, so an
    /// empty cell would come back as null.
    /// </summary>
    public static Block Piece(this PuzzleManager pm, int x) => pm.m_blocks[0][x]!;
}
