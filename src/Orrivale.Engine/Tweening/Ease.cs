/*
 * Turns progress through time into a shaped value, in two independent ways. Easing is stateless:
 * Evaluate settles the ends of the 0..1 range and passes the rest to Raw, which holds one formula
 * per Ease and leans on Bounce for the bounce family. AnimationCurve instead sorts a copy of its
 * keys once, when built, and each Evaluate finds the two keys around a time and blends between
 * them.
 */
namespace Orrivale.Engine;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    private const float BackS = 1.70158f;

    /// <summary>
    /// Progress outside 0..1 is held at the ends, but results in between may leave 0..1 for the
    /// Back and Elastic eases: InBack at 0.5 gives about -0.088. The overshoot shapes only the Back
    /// eases.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = BackS, float period = 0.3f)
    {
        // The Back formulas cancel to 0 at the start, within rounding: OutBack has u = -1, so 1 -
        // (s + 1) + s.
        if (t <= 0f) return ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic or Ease.InBack or Ease.OutBack or Ease.InOutBack ? Raw(ease, 0, overshoot, period) : 0f;
        if (t >= 1f) return 1f;
        return Raw(ease, t, overshoot, period);
    }

    private static float Raw(Ease ease, float t, float s, float p)
    {
        const float PI = MathF.PI;
        // In the power eases, Out is In turned about the centre: InQuad(0.75) = 0.5625, so
        // OutQuad(0.25) = 1 - 0.5625 = 0.4375. InOut joins a half-size copy of each, meeting at
        // 0.5.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * PI / 2);
            case Ease.OutSine: return MathF.Sin(t * PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                return t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InBack: return (s + 1) * t * t * t - s * t * t;
            case Ease.OutBack: { var u = t - 1; return 1 + (s + 1) * u * u * u + s * u * u; }
            case Ease.InOutBack:
            {
                // Both halves give 0.5 at t = 0.5 whatever s2 is, so scaling the overshoot opens
                // no gap in the middle.
                var s2 = s * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((s2 + 1) * 2 * t - s2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((s2 + 1) * (t * 2 - 2) + s2) + 2) / 2;
            }
            case Ease.InElastic:
                if (t == 0) return 0;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * PI / 3));
            case Ease.OutElastic:
                if (t == 0) return 0;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * PI / 3)) + 1;
            case Ease.InOutElastic:
            {
                if (t == 0) return 0;
                const float c5 = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            }
            case Ease.InBounce: return 1 - Bounce(1 - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2;
            // A value outside the enum eases linearly rather than throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, each reaching 1 where it meets the next, which works because n1 is d1
    /// squared. The offsets 0.75, 0.9375 and 0.984375 are the low points of the rebounds; t = 0.5
    /// falls in the second arc and gives about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>A keyframed curve (Hermite between keys, as animation curves in engines); time and value free.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Tangents are slopes in value per unit of time; the default 0 makes the curve level at the
    /// key.
    /// </summary>
    public readonly record struct Key(float Time, float Value, float InTangent = 0, float OutTangent = 0);

    private readonly Key[] _keys;

    public AnimationCurve(params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        // a stable insertion sort of a copy: curves have a few keys, mostly in order already, and the boards
        // make theirs at every level start
        _keys = (Key[])keys.Clone();
        for (int i = 1; i < _keys.Length; i++)
        {
            var k = _keys[i];
            int j = i - 1;
            // The strict comparison keeps keys of equal time in the order given, which Evaluate
            // relies on for steps.
            for (; j >= 0 && _keys[j].Time.CompareTo(k.Time) > 0; j--) _keys[j + 1] = _keys[j];
            _keys[j + 1] = k;
        }
    }

    public IReadOnlyList<Key> Keys => _keys;

    public static AnimationCurve Linear01() => new(new Key(0, 0, 1, 1), new Key(1, 1, 1, 1));
    public static AnimationCurve EaseInOut01() => new(new Key(0, 0), new Key(1, 1));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        var last = _keys[^1];
        if (t >= last.Time) return last.Value;
        // Stops at the first key not before t; the check against the last key keeps it in bounds.
        // With two inner keys at one time, that exact time gives the earlier key's value and
        // anything later starts from the second.
        int i = 1;
        while (_keys[i].Time < t) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float u = (t - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        // Slopes are scaled by dt because u runs 0..1 across the gap. Level keys (0, 0) and (2, 4)
        // at t = 0.5 give u = 0.25, h01 = 0.15625 and a result of 0.625.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
