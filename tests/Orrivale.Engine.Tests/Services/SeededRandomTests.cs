/*
 * Pins down the seeded generator: its exact output for a known seed, repeatability, the bounds of
 * each kind of draw and a rough evenness. Every generator here has a fixed seed, so even the
 * statistical checks give the same result on each run. Integer ranges exclude their upper end,
 * while float ranges may include it.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Engine.Tests.Services;

public class SeededRandomTests
{
    [Fact]
    public void GeneratorMatchesThePublishedPcg32Sequence()
    {
        // The reference demo output for seed 42, stream 54: replays depend on these never changing.
        var rng = new SeededRandom(42UL, 54UL);
        uint[] expected = { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e };
        Assert.Equal(expected, expected.Select(_ => rng.NextUInt()).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void SameSeedGivesTheSameDraws(int seed)
    {
        // Mixes the kinds of draw, 5 in each of 50 rounds, so a method that used up a varying
        // share of the sequence would shift the values after it.
        static List<double> Draw(IRandom r) => Enumerable.Range(0, 50)
            .SelectMany(i => new double[] { r.Next(10), r.Range(-5, 5), r.Range(0f, 2f), r.Value, r.NextDouble() })
            .ToList();

        Assert.Equal(Draw(new SeededRandom(seed)), Draw(new SeededRandom(seed)));
        // For int.MaxValue the addition wraps to int.MinValue under C#'s default unchecked
        // arithmetic, which is still a different seed.
        Assert.NotEqual(Draw(new SeededRandom(seed)), Draw(new SeededRandom(seed + 1)));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MinValue + 4)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void IntRangeStaysInBoundsAndReachesEveryValue(int min, int max)
    {
        var rng = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = rng.Range(min, max);
            // InRange includes both ends, hence max - 1 for an exclusive maximum.
            Assert.InRange(n, min, max - 1);
            seen.Add(n);
        }
        // Each value must turn up: -3 to 3 has six, -3 to 2, while 10 to 11 has just the 10.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void WholeIntRangeDoesNotOverflow()
    {
        var rng = new SeededRandom(3);
        // The span is 4294967295, which as an int wraps to -1, so the range has to be computed in
        // a wider or unsigned type.
        var draws = Enumerable.Range(0, 1000).Select(_ => rng.Range(int.MinValue, int.MaxValue)).ToList();
        Assert.Contains(draws, n => n < 0);
        Assert.Contains(draws, n => n > 0);
        Assert.DoesNotContain(int.MaxValue, draws);
    }

    /// <summary>
    /// An empty or reversed range returns min rather than throwing: 5 to 2 gives 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    public void EmptyIntRangeGivesItsMinimum(int min, int max, int expected) =>
        Assert.Equal(expected, new SeededRandom(1).Range(min, max));

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(1)]
    public void NextBelowOneOrLessIsZero(int max) =>
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(0, new SeededRandom(9).Next(max)));

    [Fact]
    public void DrawsAreEvenlySpread()
    {
        var rng = new SeededRandom(12345);
        var counts = new int[6];
        for (var i = 0; i < 60000; i++)
            counts[rng.Next(6)]++;
        // 10,000 hits are expected per value with a standard deviation near 91, so a margin of 500
        // catches real bias and not ordinary scatter.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));

        var halves = Enumerable.Range(0, 20000).Count(_ => rng.NextDouble() < 0.5);
        Assert.InRange(halves, 9600, 10400);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    [InlineData(4f, 1f)]
    [InlineData(0.1f, 0.1000001f)]
    public void FloatRangeIncludesBothEndsAndNoMore(float a, float b)
    {
        var rng = new SeededRandom(21);
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        // Bounds may come in either order: 4 and 1 draw from 1 to 4, and 3 and 3 give 3. The very
        // narrow pair is where float rounding could step past an end.
        for (var i = 0; i < 2000; i++)
            Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void ValueAndNextDoubleStayInTheUnitInterval()
    {
        var rng = new SeededRandom(5);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(rng.Value, 0f, 1f);
            var d = rng.NextDouble();
            // Unlike Value, which may equal 1, NextDouble must stay below it.
            Assert.True(d >= 0.0 && d < 1.0, $"{d}");
        }
    }
}
