using System.Numerics;

namespace Orrivale.Engine;

/// <summary>Runs the tweens of one scheduler: creates them, steps them once a frame and at their event times.</summary>
public sealed class TweenManager
{
    private readonly Scheduler _s;
    private readonly List<Tween> _roots = new();
    private readonly List<double> _scratch = new();
    private bool _updating;

    internal TweenManager(Scheduler s) { _s = s; }

    /// <summary>Randomness of shakes: a source of its own, so visual noise never changes the game's draws.</summary>
    internal Random Random { get; } = new(7321);

    public int ActiveCount
    {
        get { int n = 0; foreach (var t in _roots) if (t.IsActive) n++; return n; }
    }

    internal double Clock(bool realTime) => _s.Now(realTime);

    private T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        t.StartTime = _s.Time;
        _roots.Add(t);
        Schedule(t);
        return t;
    }

    internal void Detach(Tween t)
    {
        t.EventTimer?.Cancel();
        t.EventTimer = null;
        _roots.Remove(t);
    }

    internal void Schedule(Tween t)
    {
        t.EventTimer?.Cancel();
        t.EventTimer = null;
        if (!t.IsActive || t.Parent != null) return;
        double elapsed = _s.Now(t.RealTime) - t.StartTime;
        double next = NextEventElapsed(t, elapsed);
        if (double.IsInfinity(next)) return;
        var h = new TimerHandle();
        h.Action = () =>
        {
            if (t.EventTimer != h) return;
            t.EventTimer = null;
            t.GotoElapsed(next);
            if (t.IsActive) Schedule(t);
        };
        t.EventTimer = h;
        _s.Enqueue(h, t.StartTime + next, t.RealTime);
    }

    private double NextEventElapsed(Tween t, double elapsed)
    {
        if (t is Sequence seq)
        {
            double n = seq.Delay + seq.NextLocalEvent(elapsed - seq.Delay);
            return Math.Min(n, t.TotalDuration);
        }
        _scratch.Clear();
        t.CollectEvents(_scratch, 0);
        double best = double.PositiveInfinity;
        foreach (var e in _scratch)
            if (e > elapsed + 1e-12 && e < best) best = e;
        if (double.IsInfinity(best) && elapsed < t.TotalDuration) best = t.TotalDuration;
        if (double.IsInfinity(best) && !double.IsInfinity(t.TotalDuration)) best = Math.Max(elapsed, t.TotalDuration);
        return best;
    }

    /// <summary>Brings every tween to the current time (the scheduler calls this at the end of each frame).</summary>
    internal void Update()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            int count = _roots.Count;
            for (int i = 0; i < count && i < _roots.Count; i++)
            {
                var t = _roots[i];
                if (t.IsActive) t.GotoElapsed(_s.Now(t.RealTime) - t.StartTime);
            }
            _roots.RemoveAll(static t => !t.IsActive);
        }
        finally { _updating = false; }
    }

    /// <summary>Kills the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        int n = 0;
        foreach (var t in _roots.ToArray())
        {
            if (!t.IsActive) continue;
            if (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _roots.ToArray()) t.Kill(complete);
    }

    public bool IsTweening(object idOrTarget)
    {
        foreach (var t in _roots)
            if (t.IsActive && (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget))) return true;
        return false;
    }

    // ---------------- factories ----------------

    private static readonly Func<float, float, float, float> LerpF = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpV = Vector2.Lerp;
    private static readonly Func<Color, Color, float, Color> LerpC = Color.Lerp;

    public ValueTween<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        Add(new ValueTween<float>(get, set, end, duration, LerpF, (a, b) => a + b));

    public ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(get, set, end, duration, LerpV, (a, b) => a + b));

    public ValueTween<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Add(new ValueTween<Color>(get, set, end, duration, LerpC, null));

    /// <summary>Moves the node's world position.</summary>
    public ValueTween<Vector2> Move(SceneNode n, Vector2 to, float duration) =>
        (ValueTween<Vector2>)To(() => n.WorldPosition, v => n.WorldPosition = v, to, duration).SetTarget(n);

    public ValueTween<Vector2> LocalMove(SceneNode n, Vector2 to, float duration) =>
        (ValueTween<Vector2>)To(() => n.LocalPosition, v => n.LocalPosition = v, to, duration).SetTarget(n);

    public ValueTween<Vector2> Scale(SceneNode n, Vector2 to, float duration) =>
        (ValueTween<Vector2>)To(() => n.LocalScale, v => n.LocalScale = v, to, duration).SetTarget(n);

    public ValueTween<Vector2> Scale(SceneNode n, float to, float duration) => Scale(n, new Vector2(to, to), duration);

    public ValueTween<float> Rotate(SceneNode n, float degrees, float duration) =>
        (ValueTween<float>)To(() => n.LocalRotation, v => n.LocalRotation = v, degrees, duration).SetTarget(n);

    /// <summary>Fades the node's sprite alpha.</summary>
    public ValueTween<float> Fade(SceneNode n, float alpha, float duration) =>
        (ValueTween<float>)To(() => n.Alpha, v => n.Alpha = v, alpha, duration).SetTarget(n);

    public ValueTween<Color> Tint(SceneNode n, Color to, float duration) =>
        (ValueTween<Color>)To(() => n.Tint, v => n.Tint = v, to, duration).SetTarget(n);

    public ValueTween<float> CameraSize(Camera c, float size, float duration) =>
        (ValueTween<float>)To(() => c.Size, v => c.Size = v, size, duration).SetTarget(c);

    public ValueTween<Vector2> CameraMove(Camera c, Vector2 to, float duration) =>
        (ValueTween<Vector2>)To(() => c.Position, v => c.Position = v, to, duration).SetTarget(c);

    public PunchTween PunchPosition(SceneNode n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        (PunchTween)Add(new PunchTween(() => n.LocalPosition, v => n.LocalPosition = v, punch, duration, vibrato, elasticity)).SetTarget(n);

    public PunchTween PunchScale(SceneNode n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        (PunchTween)Add(new PunchTween(() => n.LocalScale, v => n.LocalScale = v, punch, duration, vibrato, elasticity)).SetTarget(n);

    public PunchTween PunchRotation(SceneNode n, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        (PunchTween)Add(new PunchTween(() => new Vector2(n.LocalRotation, 0), v => n.LocalRotation = v.X, new Vector2(degrees, 0), duration, vibrato, elasticity)).SetTarget(n);

    public ShakeTween ShakePosition(SceneNode n, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fade = true) =>
        (ShakeTween)Add(new ShakeTween(() => n.LocalPosition, v => n.LocalPosition = v, duration, new Vector2(strength, strength), vibrato, randomness, fade)).SetTarget(n);

    public ShakeTween ShakeCamera(Camera c, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fade = true) =>
        (ShakeTween)Add(new ShakeTween(() => c.Position, v => c.Position = v, duration, new Vector2(strength, strength), vibrato, randomness, fade)).SetTarget(c);

    public ShakeTween ShakeScale(SceneNode n, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fade = true) =>
        (ShakeTween)Add(new ShakeTween(() => n.LocalScale, v => n.LocalScale = v, duration, new Vector2(strength, strength), vibrato, randomness, fade)).SetTarget(n);

    /// <summary>Moves the node's world position through the waypoints, starting from where it is.</summary>
    public PathTween Path(SceneNode n, IReadOnlyList<Vector2> waypoints, float duration, PathType type = PathType.Linear) =>
        (PathTween)Add(new PathTween(() => n.WorldPosition, v => n.WorldPosition = v, waypoints, duration, type)).SetTarget(n);

    public PathTween LocalPath(SceneNode n, IReadOnlyList<Vector2> waypoints, float duration, PathType type = PathType.Linear) =>
        (PathTween)Add(new PathTween(() => n.LocalPosition, v => n.LocalPosition = v, waypoints, duration, type)).SetTarget(n);

    public Sequence Sequence() => Add(new Sequence());

    public IntervalTween Interval(float seconds) => Add(new IntervalTween(seconds));

    /// <summary>A killable delayed call (by id or target), in game or real time.</summary>
    public Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        var t = Add(new IntervalTween(seconds));
        t.OnComplete(action);
        if (realTime) t.SetUpdate(true);
        return t;
    }
}
