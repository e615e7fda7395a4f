namespace Orrivale.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A tween plays from its creation time: a delay, then Duration × Loops of motion. It only writes the
/// properties it animates. Its completion and callbacks run from the scheduler at their exact times.
/// </summary>
public abstract class Tween
{
    internal TweenManager Manager = null!;
    internal Sequence? Parent;
    internal double StartTime;
    internal double InsertTime;          // offset inside the parent sequence
    internal TimerHandle? EventTimer;
    internal bool PendingSchedule { get => Flag(1); set => SetFlag(1, value); }
    internal long Order;
    /// <summary>Listed under its id and target for Kill (active root tweens only).</summary>
    internal bool Indexed { get => Flag(2); set => SetFlag(2, value); }
    internal double NextEvent;
    private bool _started { get => Flag(4); set => SetFlag(4, value); }
    private bool _endFired { get => Flag(8); set => SetFlag(8, value); }
    private double _lastLocal = double.NegativeInfinity;
    private Action? _onComplete, _onKill;

    // Tweens are made by the dozen every move: their yes/no state shares one byte, and what few of them
    // use (start, update and step callbacks, waiters, a curve) lives in a record made with the first.
    private byte _flags = 16;   // active

    private bool Flag(byte bit) => (_flags & bit) != 0;

    private void SetFlag(byte bit, bool on)
    {
        if (on) _flags |= bit;
        else _flags = (byte)(_flags & ~bit);
    }

    private sealed class Rare
    {
        public Action? onStart, onUpdate, onStepComplete;
        public List<Action>? finishWaiters;
        public AnimationCurve? curve;
    }

    private Rare? _rare;
    private Rare OwnRare => _rare ??= new Rare();
    private Action? _onStepComplete => _rare?.onStepComplete;

    public object? Id { get; private set; }
    public object? Target { get; private set; }
    public bool RealTime { get => Flag(32); private set => SetFlag(32, value); }
    public double Delay { get; private set; }
    public double Duration { get; protected set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public AnimationCurve? Curve
    {
        get => _rare?.curve;
        private set { if (value != null || _rare != null) OwnRare.curve = value; }
    }
    public float Overshoot { get; private set; } = 1.70158f;
    public bool IsActive { get => Flag(16); private set => SetFlag(16, value); }
    public bool IsComplete { get => Flag(64); private set => SetFlag(64, value); }
    public bool IsStarted => _started;

    /// <summary>Delay plus all loops; infinite when the loops are.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + Duration * Loops;

    // ---- fluent settings (call right after creation) ----
    public Tween SetId(object? id)
    {
        if (Indexed) Manager.Reindex(this, Id, id, byTarget: false);
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        if (Indexed) Manager.Reindex(this, Target, target, byTarget: true);
        Target = target;
        return this;
    }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, Seconds(seconds)); Changed(); return this; }

    /// <summary>A float duration as the decimal value it was written as (0.15f is 0.15 s, not 0.1500000059).</summary>
    public static double Seconds(float seconds) => float.IsFinite(seconds) ? (double)(decimal)seconds : 0;
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; Changed(); return this; }
    public Tween SetEase(Ease ease, float overshoot = 1.70158f) { Ease = ease; Curve = null; Overshoot = overshoot; return this; }
    public Tween SetEase(AnimationCurve? curve) { Curve = curve; return this; }
    /// <summary>Plays in real (unscaled) time instead of game time.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (Parent == null && realTime != RealTime) { RealTime = realTime; StartTime = Manager.Clock(realTime); }
        RealTime = realTime;
        Changed();
        return this;
    }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnStart(Action a) { OwnRare.onStart += a; return this; }
    public Tween OnUpdate(Action a) { OwnRare.onUpdate += a; return this; }
    public Tween OnStepComplete(Action a) { OwnRare.onStepComplete += a; Changed(); return this; }
    public Tween OnKill(Action a) { _onKill += a; return this; }

    /// <summary>Stops the tween; with complete it first jumps to its end (end value, OnComplete once).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0) GotoElapsed(TotalDuration, forceEnd: true);
        if (IsActive) Finish(killed: true);
    }

    public void Complete() => Kill(complete: true);

    internal void WhenFinished(Action a)
    {
        if (!IsActive) { a(); return; }
        (OwnRare.finishWaiters ??= new List<Action>()).Add(a);
    }

    protected internal void Changed()
    {
        if (Parent != null) Parent.ChildChanged();
        else if (Manager != null && IsActive) Manager.MarkPending(this);
    }

    /// <summary>Captures start values when the tween first plays.</summary>
    protected virtual void Capture() { }

    /// <summary>Writes the animated value for eased progress e (raw progress p) in loop number loop.</summary>
    protected abstract void Apply(float eased, float p, int loop);

    /// <summary>Hook for sequences: the unwrapped local time moved from prev to cur.</summary>
    protected virtual void Advanced(double prev, double cur) { }

    /// <summary>Local event times (after the delay) of one whole play: where callbacks must run exactly.</summary>
    internal virtual void CollectEvents(List<double> into, double offset)
    {
        if (Loops < 0) return;
        if (_onStepComplete != null && Duration > 0)
            for (int k = 1; k <= Loops; k++) into.Add(offset + Delay + (double)Duration * k);
        into.Add(offset + TotalDuration);
    }

    internal bool TargetGone => Target is SceneNode n && n.IsDestroyed;

    /// <summary>Whether CollectEvents lists more than the end: step completions.</summary>
    internal bool HasStepEvents => _onStepComplete != null && Duration > 0;

    /// <summary>Moves the tween to elapsed seconds since its start (delay included).</summary>
    internal void GotoElapsed(double elapsed, bool forceEnd = false)
    {
        if (!IsActive) return;
        if (TargetGone) { Finish(killed: true, silent: true); return; }
        double local = elapsed - Delay;
        if (local < -1e-9 && !forceEnd)
        {
            if (_endFired && Parent != null) _endFired = false;
            _lastLocal = local;
            return;
        }
        if (!_started)
        {
            _started = true;
            Capture();
            _rare?.onStart?.Invoke();
            if (!IsActive) return;
        }
        double total = Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
        bool done = forceEnd || local >= total - 1e-9;
        // a start a hair before zero (rounding) is the start, not the end of loop -1
        double lt = done ? total : Math.Max(local, 0);
        int loop;
        float pos;
        if (Duration <= 0) { loop = Loops < 0 ? 0 : Loops - 1; pos = 1; }
        else if (done) { loop = Loops - 1; pos = 1; }
        else
        {
            loop = (int)Math.Floor(lt / Duration);
            pos = (float)((lt - loop * (double)Duration) / Duration);
        }
        float p = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1 - pos : pos;
        float eased = Curve != null ? Curve.Evaluate(p) : Easing.Evaluate(Ease, p, Overshoot);
        Apply(eased, p, loop);
        Advanced(_lastLocal, lt);
        if (!IsActive) return;
        _rare?.onUpdate?.Invoke();
        if (_onStepComplete != null && Duration > 0)
        {
            long before = _lastLocal < 0 ? 0 : (long)Math.Floor(_lastLocal / Duration);
            long after = (long)Math.Floor(lt / Duration);
            for (long k = before; k < after && IsActive; k++) _onStepComplete!();
        }
        _lastLocal = lt;
        if (!done) { _endFired = false; return; }
        if (Parent == null) { Finish(killed: false); return; }
        if (!_endFired)
        {
            _endFired = true;
            _onComplete?.Invoke();
        }
    }

    internal void ResetForRestart()
    {
        _lastLocal = double.NegativeInfinity;
        _endFired = false;
    }

    private void Finish(bool killed, bool silent = false)
    {
        if (!IsActive) return;
        IsActive = false;
        if (Indexed) Manager.Unindex(this);
        EventTimer?.Cancel();
        EventTimer = null;
        if (!killed) { IsComplete = true; if (!silent) _onComplete?.Invoke(); }
        if (!silent) _onKill?.Invoke();
        Parent?.ChildFinished(this);
        var w = _rare?.finishWaiters;
        if (w != null) _rare!.finishWaiters = null;
        if (w != null) foreach (var a in w) a();
    }
}

/// <summary>Tweens one value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _end;
    private T _start = default!;
    private bool _relative;
    private bool _hasFrom;

    internal ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _get = get; _set = set; _end = end; Duration = Math.Max(0, Seconds(duration)); _lerp = lerp; _add = add;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public ValueTween<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Plays from the given value to the current one.</summary>
    public ValueTween<T> From(T from) { _hasFrom = true; _start = from; return this; }

    protected override void Capture()
    {
        var current = _get();
        if (_hasFrom) { _end = current; return; }
        _start = current;
        if (_relative && _add != null) _end = _add(_start, _end);
    }

    protected override void Apply(float eased, float p, int loop) => _set(_lerp(_start, _end, eased));
}
