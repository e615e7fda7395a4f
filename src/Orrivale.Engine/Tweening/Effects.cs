using System.Numerics;

namespace Orrivale.Engine;

/// <summary>A value that springs around its start and settles back on it.</summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    private readonly Vector2 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector2 _start;

    internal PunchTween(Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato, float elasticity)
    {
        _get = get; _set = set; _punch = punch; Duration = Math.Max(0, Seconds(duration));
        _vibrato = Math.Max(1, vibrato); _elasticity = Math.Clamp(elasticity, 0, 1);
        SetEase(Ease.Linear);
    }

    protected override void Capture() => _start = _get();

    protected override void Apply(float eased, float p, int loop)
    {
        if (p >= 1f) { _set(_start); return; }
        // first swing goes the full punch, later ones shrink; elasticity lets them swing past the start
        float decay = 1 - eased;
        float wave = MathF.Sin(eased * MathF.PI * _vibrato);
        if (wave < 0) wave *= _elasticity;
        _set(_start + _punch * (wave * decay));
    }
}

/// <summary>Random jolts around the start value, optionally fading out; ends on the start value.</summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    private readonly Vector2 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fade;
    private Vector2 _start;
    private Vector2[] _points = Array.Empty<Vector2>();

    internal ShakeTween(Func<Vector2> get, Action<Vector2> set, float duration, Vector2 strength, int vibrato, float randomness, bool fade)
    {
        _get = get; _set = set; Duration = Math.Max(0, Seconds(duration)); _strength = strength;
        _vibrato = Math.Max(1, vibrato); _randomness = Math.Clamp(randomness, 0, 180); _fade = fade;
        SetEase(Ease.Linear);
    }

    protected override void Capture()
    {
        _start = _get();
        int n = Math.Max(2, (int)MathF.Ceiling(_vibrato * Math.Max((float)Duration, 0.05f)));
        var rnd = Manager.Random;
        _points = new Vector2[n + 1];
        float angle = (float)(rnd.NextDouble() * 360);
        for (int i = 0; i < n; i++)
        {
            float k = _fade ? 1 - (float)i / n : 1;
            var a = angle * MathF.PI / 180f;
            _points[i] = new Vector2(MathF.Cos(a) * _strength.X, MathF.Sin(a) * _strength.Y) * k;
            // each jolt turns back roughly the other way, spread by the randomness
            angle += 180 + (float)(rnd.NextDouble() * 2 - 1) * _randomness;
        }
        _points[n] = Vector2.Zero;
    }

    protected override void Apply(float eased, float p, int loop)
    {
        if (p >= 1f || _points.Length == 0) { _set(_start); return; }
        float f = eased * (_points.Length - 1);
        int i = (int)f;
        float u = f - i;
        var a = i == 0 ? Vector2.Zero : _points[i - 1];
        var b = _points[Math.Min(i, _points.Length - 1)];
        _set(_start + Vector2.Lerp(a, b, u));
    }
}

public enum PathType { Linear, CatmullRom }

/// <summary>Moves along waypoints from the current position, at an even speed over the path's length.</summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    // the start (taken when the tween first plays) and the waypoints
    private readonly Vector2[] _ctrl;
    private readonly PathType _type;
    // points of the path (a curve is sampled Sub times a leg) and the length up to each one; a point is
    // worked out again when asked for, so a fly's path of 241 points keeps no array of them
    private int _count;
    private float[] _cum = Array.Empty<float>();
    private const int Sub = 12;

    internal PathTween(Func<Vector2> get, Action<Vector2> set, IReadOnlyList<Vector2> waypoints, float duration, PathType type)
    {
        _get = get; _set = set; Duration = Math.Max(0, Seconds(duration)); _type = type;
        _ctrl = new Vector2[waypoints.Count + 1];
        for (int i = 0; i < waypoints.Count; i++) _ctrl[i + 1] = waypoints[i];
    }

    public static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    private bool Straight => _type == PathType.Linear || _ctrl.Length < 3;

    private Vector2 Point(int k)
    {
        var c = _ctrl;
        if (Straight) return c[k];
        if (k == _count - 1) return c[^1];
        int i = k / Sub, s = k % Sub;
        return CatmullRom(c[Math.Max(0, i - 1)], c[i], c[i + 1], c[Math.Min(c.Length - 1, i + 2)], (float)s / Sub);
    }

    protected override void Capture()
    {
        _ctrl[0] = _get();
        _count = Straight ? _ctrl.Length : (_ctrl.Length - 1) * Sub + 1;
        _cum = new float[_count];
        var prev = Point(0);
        for (int k = 1; k < _count; k++)
        {
            var next = Point(k);
            _cum[k] = _cum[k - 1] + Vector2.Distance(prev, next);
            prev = next;
        }
    }

    protected override void Apply(float eased, float p, int loop)
    {
        if (_count == 0) return;
        if (_count == 1 || _cum[^1] <= 0) { _set(Point(_count - 1)); return; }
        float d = Math.Clamp(eased, 0, 1) * _cum[^1];
        if (eased >= 1) { _set(Point(_count - 1)); return; }
        int i = Array.BinarySearch(_cum, d);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, _count - 1);
        float seg = _cum[i] - _cum[i - 1];
        float u = seg <= 0 ? 1 : (d - _cum[i - 1]) / seg;
        _set(Vector2.Lerp(Point(i - 1), Point(i), u));
    }
}

/// <summary>A tween that animates nothing: a delayed, killable call.</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(float duration) : this(Seconds(duration)) { }
    internal IntervalTween(double seconds) { Duration = Math.Max(0, seconds); SetEase(Ease.Linear); }
    protected override void Apply(float eased, float p, int loop) { }
}

public enum NodeProperty { LocalPosition, WorldPosition, Scale, Rotation, Alpha }

/// <summary>The common node tweens, written without delegates: these run by the thousand.</summary>
public sealed class NodeTween : Tween
{
    private readonly SceneNode _n;
    private readonly NodeProperty _p;
    private Vector2 _start, _end;
    private bool _relative;

    internal NodeTween(SceneNode n, NodeProperty p, Vector2 end, float duration)
    {
        _n = n; _p = p; _end = end; Duration = Math.Max(0, Seconds(duration));
    }

    public Vector2 EndValue => _end;

    /// <summary>The end value is an offset from the start value.</summary>
    public NodeTween SetRelative(bool relative = true) { _relative = relative; return this; }

    private Vector2 Read() => _p switch
    {
        NodeProperty.LocalPosition => _n.LocalPosition,
        NodeProperty.WorldPosition => _n.WorldPosition,
        NodeProperty.Scale => _n.LocalScale,
        NodeProperty.Rotation => new Vector2(_n.LocalRotation, 0),
        _ => new Vector2(_n.Alpha, 0),
    };

    protected override void Capture()
    {
        _start = Read();
        if (_relative) _end += _start;
    }

    protected override void Apply(float eased, float p, int loop)
    {
        var v = _start + (_end - _start) * eased;
        switch (_p)
        {
            case NodeProperty.LocalPosition: _n.LocalPosition = v; break;
            case NodeProperty.WorldPosition: _n.WorldPosition = v; break;
            case NodeProperty.Scale: _n.LocalScale = v; break;
            case NodeProperty.Rotation: _n.LocalRotation = v.X; break;
            default: _n.Alpha = v.X; break;
        }
    }
}
