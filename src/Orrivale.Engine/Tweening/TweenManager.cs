using System.Numerics;

namespace Orrivale.Engine;

/// <summary>Runs the tweens of one scheduler: creates them, steps them once a frame and at their event times.</summary>
public sealed class TweenManager
{
    private readonly Scheduler _s;
    private readonly List<Tween> _roots = new();
    private readonly List<double> _scratch = new();
    // work lists for sequences' event times (a nested sequence takes its own)
    private readonly Stack<List<double>> _eventLists = new();

    internal List<double> EventScratch() => _eventLists.Count > 0 ? _eventLists.Pop() : new List<double>();

    internal void ReturnEventScratch(List<double> list)
    {
        list.Clear();
        _eventLists.Push(list);
    }
    private bool _updating;

    internal TweenManager(Scheduler s) { _s = s; }

    /// <summary>Randomness of shakes: a source of its own, so visual noise never changes the game's draws.</summary>
    internal Random Random { get; } = new(7321);

    public int ActiveCount
    {
        get { int n = 0; foreach (var t in _roots) if (t.IsActive && t.Parent == null) n++; return n; }
    }

    internal double Clock(bool realTime) => _s.Now(realTime);

    /// <summary>Some tween is listed for the frame-end update (finished ones until that update drops them).</summary>
    internal bool HasRoots => _roots.Count > 0;

    private readonly List<Tween> _pending = new();

    private T Add<T>(T t) where T : Tween
    {
        t.Manager = this;
        t.StartTime = _s.Time;
        t.Order = _s.TakeSequence();
        _roots.Add(t);
        Index(t);
        MarkPending(t);
        return t;
    }

    // ---- root tweens by id and by target ----
    // Kill by id or target runs for every piece that leaves the board; these lists spare it a walk over
    // every tween. Ids compare by value (as Equals), targets by identity.

    private readonly Dictionary<object, List<Tween>> _byId = new();
    private readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> _freeLists = new();

    internal void Index(Tween t)
    {
        t.Indexed = true;
        if (t.Id != null) IndexUnder(_byId, t.Id, t);
        if (t.Target != null) IndexUnder(_byTarget, t.Target, t);
    }

    internal void Reindex(Tween t, object? oldKey, object? newKey, bool byTarget)
    {
        var index = byTarget ? _byTarget : _byId;
        if (oldKey != null) UnindexUnder(index, oldKey, t);
        if (newKey != null) IndexUnder(index, newKey, t);
    }

    internal void Unindex(Tween t)
    {
        t.Indexed = false;
        if (t.Id != null) UnindexUnder(_byId, t.Id, t);
        if (t.Target != null) UnindexUnder(_byTarget, t.Target, t);
    }

    private void IndexUnder(Dictionary<object, List<Tween>> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var list))
            index[key] = list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Tween>();
        list.Add(t);
    }

    private void UnindexUnder(Dictionary<object, List<Tween>> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var list)) return;
        list.Remove(t);
        if (list.Count > 0) return;
        index.Remove(key);
        _freeLists.Push(list);
    }

    /// <summary>Timing changed: the event is placed once the fluent set-up is over (before the next event runs).</summary>
    internal void MarkPending(Tween t)
    {
        if (t.PendingSchedule) return;
        t.PendingSchedule = true;
        _pending.Add(t);
    }

    internal void FlushPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            t.PendingSchedule = false;
            Schedule(t);
        }
        _pending.Clear();
    }

    internal void Detach(Tween t)
    {
        // a sequence's child is no root: Kill never takes it on its own
        if (t.Indexed) Unindex(t);
        // dropped from the roots on the next Update: removing from the middle of a long list is slow
        t.EventTimer?.Cancel();
        t.EventTimer = null;
    }

    /// <param name="fired">The tween's event that has just run and left the queue: it is queued again.</param>
    internal void Schedule(Tween t, TweenEvent? fired = null)
    {
        t.EventTimer?.Cancel();
        t.EventTimer = null;
        if (!t.IsActive || t.Parent != null) return;
        double elapsed = _s.Now(t.RealTime) - t.StartTime;
        double next = NextEventElapsed(t, elapsed);
        if (double.IsInfinity(next)) return;
        t.NextEvent = next;
        var h = fired ?? new TweenEvent(t);
        h.Done = false;
        t.EventTimer = h;
        _s.Enqueue(h, t.StartTime + next, t.RealTime, t.Order);
    }

    private double NextEventElapsed(Tween t, double elapsed)
    {
        if (t is Sequence seq)
        {
            double n = seq.Delay + seq.NextLocalEvent(elapsed - seq.Delay);
            return Math.Min(n, t.TotalDuration);
        }
        // most tweens have one event, their end
        if (!t.HasStepEvents) return t.Loops < 0 ? double.PositiveInfinity : elapsed < t.TotalDuration ? t.TotalDuration : elapsed;
        _scratch.Clear();
        t.CollectEvents(_scratch, 0);
        double best = double.PositiveInfinity;
        foreach (var e in _scratch)
            if (e > elapsed + 1e-12 && e < best) best = e;
        if (double.IsInfinity(best) && elapsed < t.TotalDuration) best = t.TotalDuration;
        if (double.IsInfinity(best) && !double.IsInfinity(t.TotalDuration)) best = Math.Max(elapsed, t.TotalDuration);
        return best;
    }

    internal sealed class TweenEvent(Tween t) : TimerHandle
    {
        internal override void Run()
        {
            if (t.EventTimer != this) return;
            t.EventTimer = null;
            t.GotoElapsed(t.NextEvent);
            if (t.IsActive) t.Manager.Schedule(t, this);
        }
    }

    /// <summary>Brings every tween to the current time (the scheduler calls this at the end of each frame).</summary>
    internal void Update()
    {
        if (_updating) return;
        _updating = true;
        try
        {
            FlushPending();
            int count = _roots.Count;
            for (int i = 0; i < count && i < _roots.Count; i++)
            {
                var t = _roots[i];
                if (!t.IsActive || t.Parent != null) continue;
                double e = (t.RealTime ? _s.RealTime : _s.Time) - t.StartTime;
                // completions and callbacks belong to their events: a frame stops just short of the next one,
                // so nothing fires a rounding hair early at a frame's end
                if (t.EventTimer != null && e > t.NextEvent - 2e-9) e = t.NextEvent - 2e-9;
                t.GotoElapsed(e);
            }
            _roots.RemoveAll(static t => !t.IsActive || t.Parent != null);
        }
        finally { _updating = false; }
    }

    /// <summary>Kills the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        // one tween listed (a piece's own tween id, most often): no list of the doomed to make
        if (idOrTarget != null && ListedAlone(idOrTarget) is { } alone)
        {
            if (!alone.IsActive || alone.Parent != null) return 0;
            if (!Equals(alone.Id, idOrTarget) && !ReferenceEquals(alone.Target, idOrTarget)) return 0;
            alone.Kill(complete);
            return 1;
        }
        // the root tweens with that id or target now, in the order they were made (a kill callback may
        // start or kill other tweens meanwhile)
        var doomed = idOrTarget == null ? _roots.ToArray() : Listed(idOrTarget);
        int n = 0;
        foreach (var t in doomed)
        {
            if (!t.IsActive || t.Parent != null) continue;
            if (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private Tween? ListedAlone(object idOrTarget)
    {
        _byId.TryGetValue(idOrTarget, out var byId);
        _byTarget.TryGetValue(idOrTarget, out var byTarget);
        int ids = byId?.Count ?? 0, targets = byTarget?.Count ?? 0;
        return ids + targets != 1 ? null : ids == 1 ? byId![0] : byTarget![0];
    }

    private Tween[] Listed(object idOrTarget)
    {
        _byId.TryGetValue(idOrTarget, out var byId);
        _byTarget.TryGetValue(idOrTarget, out var byTarget);
        int ids = byId?.Count ?? 0, count = ids + (byTarget?.Count ?? 0);
        if (count == 0) return Array.Empty<Tween>();
        var all = new Tween[count];
        byId?.CopyTo(all, 0);
        byTarget?.CopyTo(all, ids);
        if (count == 1) return all;
        Array.Sort(all, ByOrder);
        // one with that id and that target is listed twice
        int kept = 1;
        for (int i = 1; i < count; i++)
            if (all[i] != all[kept - 1]) all[kept++] = all[i];
        return kept == count ? all : all[..kept];
    }

    private static readonly Comparison<Tween> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    public void KillAll(bool complete = false)
    {
        foreach (var t in _roots.ToArray()) t.Kill(complete);
    }

    public bool IsTweening(object idOrTarget)
    {
        if (idOrTarget != null) return _byId.ContainsKey(idOrTarget) || _byTarget.ContainsKey(idOrTarget);
        foreach (var t in _roots)
            if (t.IsActive && t.Parent == null && (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget))) return true;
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
    public NodeTween Move(SceneNode n, Vector2 to, float duration) => Node(n, NodeProperty.WorldPosition, to, duration);

    public NodeTween LocalMove(SceneNode n, Vector2 to, float duration) => Node(n, NodeProperty.LocalPosition, to, duration);

    public NodeTween Scale(SceneNode n, Vector2 to, float duration) => Node(n, NodeProperty.Scale, to, duration);

    public NodeTween Scale(SceneNode n, float to, float duration) => Scale(n, new Vector2(to, to), duration);

    public NodeTween Rotate(SceneNode n, float degrees, float duration) => Node(n, NodeProperty.Rotation, new Vector2(degrees, 0), duration);

    /// <summary>Fades the node's sprite alpha.</summary>
    public NodeTween Fade(SceneNode n, float alpha, float duration) => Node(n, NodeProperty.Alpha, new Vector2(alpha, 0), duration);

    private NodeTween Node(SceneNode n, NodeProperty p, Vector2 to, float duration)
    {
        var t = new NodeTween(n, p, to, duration);
        t.SetTarget(n);
        return Add(t);
    }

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

    /// <summary>An interval of exactly that many seconds (no float rounding): a killable stand-in for a longer
    /// tween whose timing it keeps when nothing is drawn.</summary>
    public IntervalTween Timer(double seconds) => Add(new IntervalTween(seconds));

    /// <summary>A killable delayed call (by id or target), in game or real time.</summary>
    public Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        var t = Add(new IntervalTween(seconds));
        t.OnComplete(action);
        if (realTime) t.SetUpdate(true);
        return t;
    }
}
