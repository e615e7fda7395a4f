using Orrivale.Game;

namespace Orrivale.Tools.Levels;

/// <summary>What a level can be built from; each is introduced on one level and joins the mix after it.</summary>
public enum Feature
{
    Colours, Frost, Crate, Lines, Bombs, Walls, Score, Ice, Stone, TwoMaps, Sideways, Slab, Chest, Sled, Portals,
    Dust, Belts, Acorns, Gems, Up, ThreeMaps, Runes, Expand, GravityMix, Slime, Moss, Paint, SixColours, Beetle,
    Boulder, Bubble,
}

/// <summary>One level's place on the curve: how hard it is meant to be and what it introduces.</summary>
public sealed record LevelPlan(int Number, double TargetWin, bool IsHard, Feature? Introduces)
{
    /// <summary>0 at the first made level, 1 at the last: how far the player has come.</summary>
    public double Progress => Math.Clamp((Number - Curve.FirstMade) / (double)(Define.LEVEL_MAX - Curve.FirstMade), 0, 1);
}

/// <summary>
/// The difficulty curve of the made levels: the win rate the calibrating bot should have on each, the hard
/// levels, and where each feature first appears.
/// </summary>
public static class Curve
{
    public const int FirstMade = 13;

    /// <summary>Where each feature first appears. The levels with a tutorial panel introduce one each.</summary>
    public static readonly IReadOnlyDictionary<Feature, int> IntroducedAt = new Dictionary<Feature, int>
    {
        [Feature.Colours] = 1,
        [Feature.Frost] = 13,
        [Feature.Crate] = 16,
        [Feature.Lines] = 19,
        [Feature.Bombs] = 22,
        [Feature.Walls] = 25,
        [Feature.Score] = 28,
        [Feature.Ice] = 31,
        [Feature.Stone] = 34,
        [Feature.TwoMaps] = 38,
        [Feature.Sideways] = 41,
        [Feature.Slab] = 44,
        [Feature.Chest] = 46,
        [Feature.Sled] = 50,
        [Feature.Portals] = 53,
        [Feature.Dust] = 59,
        [Feature.Belts] = 70,
        [Feature.Acorns] = 85,
        [Feature.Gems] = 100,
        [Feature.Up] = 120,
        [Feature.ThreeMaps] = 135,
        [Feature.Runes] = 151,
        [Feature.Expand] = 180,
        [Feature.GravityMix] = 200,
        [Feature.Slime] = 215,
        [Feature.Moss] = 253,
        [Feature.Paint] = 300,
        [Feature.SixColours] = 400,
        [Feature.Beetle] = 519,
        [Feature.Boulder] = 553,
        [Feature.Bubble] = 721,
    };

    private static readonly Dictionary<int, Feature> IntroByLevel = IntroducedAt.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>Made levels with a tutorial panel, each introducing one feature.</summary>
    public static readonly int[] TutorialLevels = { 31, 34, 44, 46, 53, 59, 151, 253, 519, 553, 721 };

    public static Feature? IntroducedOn(int level) =>
        level >= FirstMade && IntroByLevel.TryGetValue(level, out var f) ? f : null;

    public static IEnumerable<Feature> KnownAt(int level) =>
        IntroducedAt.Where(p => p.Value <= level).OrderBy(p => p.Value).Select(p => p.Key);

    /// <summary>Within each ten levels the difficulty climbs to a hard level and then eases off.</summary>
    private static readonly double[] SawTooth = { 0.05, 0.02, 0.0, -0.03, -0.05, -0.07, -0.09, double.NaN, 0.08, 0.03 };

    private const double HardDrop = 0.33;

    public static bool IsHard(int level)
    {
        if (level < 18 || IntroducedOn(level) != null) return false;
        int place = (level - 1) % 10;
        if (place == 7) return true;
        // the hard level of a ten whose usual place introduces something comes one earlier
        return place == 6 && IntroducedOn(level + 1) != null;
    }

    /// <summary>The calibrating bot's target win rate on a level.</summary>
    public static double TargetWin(int level)
    {
        if (level < FirstMade) return double.NaN;
        if (IntroducedOn(level) != null) return 0.92;
        double g = (level - FirstMade) / (double)(Define.LEVEL_MAX - FirstMade);
        double baseline = 0.90 - 0.32 * Math.Pow(g, 0.7);
        if (level < 18) return Math.Min(0.95, baseline + 0.03);
        int place = (level - 1) % 10;
        double w = IsHard(level) ? baseline - HardDrop : baseline + (double.IsNaN(SawTooth[place]) ? -0.09 : SawTooth[place]);
        return Math.Clamp(w, 0.2, 0.97);
    }

    public static LevelPlan Plan(int level) => new(level, TargetWin(level), IsHard(level), IntroducedOn(level));
}
