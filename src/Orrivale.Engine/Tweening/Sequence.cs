/*
 * Plays child tweens and callbacks on one timeline, whose positions are seconds within one loop.
 * The building methods extend _end, copy it to Duration and end in ChildChanged, which drops the
 * cached event times and gets the root tween rescheduled. The manager asks NextLocalEvent when to
 * wake the sequence. GotoElapsed in the base class then calls Apply, which positions the children,
 * and after it Advanced, which runs the callbacks passed on the way.
 */
namespace Orrivale.Engine;

/// <summary>Tweens and callbacks laid out on one timeline; it plays as one tween (linear by default).</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = new();
    // most sequences have no callbacks: the list is made by the first one
    private List<(double time, Action action)>? _callbacks;
    /// <summary>
    /// AppendInterval moves this too, so a Join after an interval starts at the interval's end.
    /// </summary>
    private double _lastAppendStart;
    private double _end;
    private double[]? _eventsCache;

    internal Sequence()
    {
        // Linear keeps the children's time equal to the uneased time by which callbacks and events
        // are placed.
        SetEase(Ease.Linear);
    }

    public IReadOnlyList<Tween> Children => _children;

    private void Adopt(Tween t, double at)
    {
        if (t.Parent != null) throw new InvalidOperationException("tween already belongs to a sequence");
        // Takes the child out of the Kill index and cancels its own event, so that Apply alone
        // moves it from here on.
        Manager.Detach(t);
        t.Parent = this;
        t.InsertTime = at;
        _children.Add(t);
        // The child's length is read here, so its delay and loops must be set beforehand. An
        // endless child counts as zero length, which keeps _end finite.
        _end = Math.Max(_end, at + (double.IsInfinity(t.TotalDuration) ? 0 : t.TotalDuration));
        Duration = _end;
        ChildChanged();
    }

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween t) { _lastAppendStart = _end; Adopt(t, _end); return this; }
    /// <summary>Adds the tween at the start of the last appended one.</summary>
    public Sequence Join(Tween t) { Adopt(t, _lastAppendStart); return this; }
    public Sequence Insert(double at, Tween t) { Adopt(t, at); return this; }
    public Sequence AppendInterval(double seconds) { _end += Math.Max(0, seconds); _lastAppendStart = _end; Duration = _end; ChildChanged(); return this; }
    public Sequence PrependInterval(double seconds)
    {
        foreach (var c in _children) c.InsertTime += seconds;
        if (_callbacks != null)
            for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].time + seconds, _callbacks[i].action);
        _end += seconds;
        Duration = _end;
        ChildChanged();
        return this;
    }
    public Sequence AppendCallback(Action a) => InsertCallback(_end, a);
    public Sequence InsertCallback(double at, Action a)
    {
        _callbacks ??= new List<(double time, Action action)>();
        _callbacks.Add((at, a));
        // Advanced walks this list by index, backwards in yoyo loops, and relies on time order.
        _callbacks.Sort((x, y) => x.time.CompareTo(y.time));
        if (at > _end) { _end = at; Duration = _end; }
        ChildChanged();
        return this;
    }

    /// <summary>
    /// A child's Changed lands here as well; Changed then climbs through any outer sequences, so
    /// each drops its cache.
    /// </summary>
    internal void ChildChanged()
    {
        _eventsCache = null;
        Changed();
    }

    internal void ChildFinished(Tween t) { }

    private double[] OneLoopEvents()
    {
        if (_eventsCache != null) return _eventsCache;
        var list = Manager.EventScratch();
        foreach (var c in _children) c.CollectEvents(list, c.InsertTime);
        if (_callbacks != null)
            foreach (var cb in _callbacks) list.Add(cb.time);
        list.Sort();
        // Copied because the scratch list is cleared when it is returned.
        _eventsCache = list.ToArray();
        Manager.ReturnEventScratch(list);
        return _eventsCache;
    }

    internal override void CollectEvents(List<double> into, double offset)
    {
        // Endless loops can't be listed, so only the start is reported.
        if (Loops < 0 || Duration <= 0) { into.Add(offset + Delay); return; }
        var one = OneLoopEvents();
        // Odd yoyo loops mirror the times: with Duration 4, an event at 1 falls at 1, then at 4 +
        // 3 = 7.
        for (int k = 0; k < Loops; k++)
            foreach (var e in one)
                into.Add(offset + Delay + k * (double)Duration + (LoopType == LoopType.Yoyo && (k & 1) == 1 ? Duration - e : e));
        into.Add(offset + TotalDuration);
    }

    /// <summary>Local time (after the delay) of the next event strictly after <paramref name="after"/>.</summary>
    internal double NextLocalEvent(double after)
    {
        if (Duration <= 0) return 0;
        var one = OneLoopEvents();
        long k0 = after < 0 ? 0 : (long)Math.Floor(after / Duration);
        double best = double.PositiveInfinity;
        // The second loop matters only when after lies within rounding of a loop's end. With
        // Duration 2, an event at 0.5 and after = 3, yoyo gives 3.5 and restart gives the loop
        // end, 4.
        for (long k = k0; k <= k0 + 1; k++)
        {
            if (Loops >= 0 && k >= Loops) break;
            bool back = LoopType == LoopType.Yoyo && (k & 1) == 1;
            foreach (var e in one)
            {
                double t = k * (double)Duration + (back ? Duration - e : e);
                if (t > after + 1e-12 && t < best) best = t;
            }
            double loopEnd = (k + 1) * (double)Duration;
            if (loopEnd > after + 1e-12 && loopEnd < best) best = loopEnd;
            if (best < double.PositiveInfinity) break;
        }
        return best;
    }

    protected override void Apply(float eased, float p, int loop)
    {
        double local = eased * (double)Duration;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            // Only killed children are skipped: one that reaches its end stays active under a
            // parent, so later loops can replay it.
            if (!c.IsActive) continue;
            c.GotoElapsed(local - c.InsertTime);
            // A child's callback may have killed this sequence.
            if (!IsActive) return;
        }
    }

    protected override void Advanced(double prev, double cur)
    {
        if (_callbacks == null || Duration <= 0) return;
        long kFrom = prev < 0 ? 0 : (long)Math.Floor(prev / Duration);
        long kTo = (long)Math.Floor(cur / Duration);
        // At the very end cur / Duration equals Loops, one past the last loop.
        if (Loops >= 0) kTo = Math.Min(kTo, Loops - 1);
        for (long k = kFrom; k <= kTo; k++)
        {
            bool back = LoopType == LoopType.Yoyo && (k & 1) == 1;
            for (int j = 0; j < _callbacks.Count; j++)
            {
                int i = back ? _callbacks.Count - 1 - j : j;
                var (time, action) = _callbacks[i];
                double t = k * (double)Duration + (back ? Duration - time : time);
                // The range excludes prev and includes cur, so a callback exactly at cur runs now
                // and not again on the next step.
                bool crossed = prev == double.NegativeInfinity ? t <= cur + 1e-9 && t >= 0 : t > prev + 1e-9 && t <= cur + 1e-9;
                if (crossed) { action(); if (!IsActive) return; }
            }
        }
        // Children forget their last position and fired end, so their callbacks can run again in
        // the new loop.
        if (LoopType == LoopType.Restart && kTo > kFrom)
            foreach (var c in _children) c.ResetForRestart();
    }
}
