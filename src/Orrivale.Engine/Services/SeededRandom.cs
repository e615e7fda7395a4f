namespace Orrivale.Engine.Services;

/// <summary>The one source of chance for game logic, so a seed and a list of moves replay the same game.</summary>
public interface IRandom
{
    /// <summary>0 ≤ n &lt; max; 0 when max ≤ 0.</summary>
    int Next(int max);

    /// <summary>min ≤ n &lt; max; min when max ≤ min.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Between min and max, both ends included.</summary>
    float Range(float min, float max);

    /// <summary>0..1, both ends included.</summary>
    float Value { get; }

    /// <summary>0 ≤ d &lt; 1.</summary>
    double NextDouble();
}

/// <summary>PCG32 (XSH-RR): our own generator, so a seed gives the same draws on every runtime.
/// Cheap; not thread-safe (game logic draws on the main thread only).</summary>
public sealed class SeededRandom : IRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong DefaultStream = 0xda3e39cb94b95bdbUL;

    private ulong _state;
    private readonly ulong _increment;

    public SeededRandom(int seed) : this((ulong)(uint)seed, DefaultStream)
    {
    }

    public SeededRandom(ulong seed) : this(seed, DefaultStream)
    {
    }

    internal SeededRandom(ulong seed, ulong stream)
    {
        Seed = seed;
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>Seeded from the clock, for real play; its seed is kept so a game can be replayed.</summary>
    public static SeededRandom FromClock() => new((ulong)DateTime.UtcNow.Ticks);

    public ulong Seed { get; }

    public int Next(int max) => max <= 0 ? 0 : (int)Below((uint)max);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)Below(span));
    }

    public float Range(float min, float max)
    {
        var value = min + (max - min) * Value;
        // Rounding must not step past either end.
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }

    // 24 bits fill a float's mantissa exactly, and dividing by 2^24 - 1 makes 1 reachable.
    public float Value => (NextUInt() >> 8) / 16777215f;

    public double NextDouble()
    {
        var bits = ((ulong)NextUInt() << 32 | NextUInt()) >> 11;
        return bits * (1.0 / (1UL << 53));
    }

    internal uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + _increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    // Lemire's multiply-and-reject: unbiased for every bound.
    private uint Below(uint bound)
    {
        var m = (ulong)NextUInt() * bound;
        var low = (uint)m;
        if (low < bound)
        {
            var threshold = (uint)-bound % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
