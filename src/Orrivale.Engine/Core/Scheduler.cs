using System.Collections;
using System.Collections.Concurrent;

namespace Orrivale.Engine;

/// <summary>Handle of a delayed call; Cancel stops it if it has not run.</summary>
public class TimerHandle
{
    internal virtual void Run() => Action?.Invoke();

    internal Action? Action;
    internal bool Cancelled;
    internal bool Done;
    /// <summary>Entries in a queue: a cancelled one stays there until its time comes up.</summary>
    internal int Queued;
    public bool IsPending => !Cancelled && !Done;
    /// <summary>Still in the clock's queue, pending or cancelled: it cannot be started again yet.</summary>
    public bool IsQueued => Queued > 0;
    public void Cancel() => Cancelled = true;
}

/// <summary>A delayed call that carries its own state (see <see cref="Scheduler.Delay(double, ScheduledCall, bool)"/>):
/// one object where a closure, its delegate and a handle would be three.</summary>
public abstract class ScheduledCall : TimerHandle
{
    internal sealed override void Run() => Fire();
    protected abstract void Fire();
}

/// <summary>A timer its owner starts again and again (with <see cref="Scheduler.Start"/>): one handle for
/// every wait, where <see cref="Scheduler.Delay"/> makes one each time. A subclass may fire a method of its
/// own instead of an action: one object where the timer and a delegate would be two.</summary>
public class ReusableTimer : TimerHandle
{
    private readonly Action? _action;

    public ReusableTimer(Action action) { _action = action; }

    protected ReusableTimer() { }

    internal sealed override void Run() => Fire();

    protected virtual void Fire() => _action!();
}

/// <summary>
/// The main-thread clock. Game time runs at <see cref="TimeScale"/>, real time does not.
/// <see cref="Advance"/> runs everything that falls due within the step in time order, with the clock
/// set to each one's due time, so a run does not depend on how time is cut into frames.
/// </summary>
public sealed class Scheduler : IMainThreadDispatcher
{
    private readonly PriorityQueue<TimerHandle, (double due, long seq)> _game = new();
    private readonly PriorityQueue<TimerHandle, (double due, long seq)> _real = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Coroutine> _frameWaiters = new();
    private readonly Dictionary<(object owner, string name), List<Coroutine>> _named = new();
    // lists of names whose last coroutine ended, for the next names started: a resolution loop starts and
    // ends a few named ones every move, one inside another
    private readonly Stack<List<Coroutine>> _spareNamed = new();
    private const int MaxSpareNamed = 4;
    private long _seq;
    private float _timeScale = 1f;

    public Scheduler()
    {
        Tweens = new TweenManager(this);
    }

    /// <summary>Game time in seconds (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real time in seconds (unscaled).</summary>
    public double RealTime { get; private set; }
    public long Frame { get; private set; }

    /// <summary>
    /// Counts the chances game code had to run: every timer fired, posted call, frame end with tweens or
    /// waiting routines, and every <see cref="Advance(double)"/> (callers act between them). A routine that
    /// finds it one higher than after its own last look knows that only its own timer has run since.
    /// </summary>
    public long Activity { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public TweenManager Tweens { get; }
    /// <summary>Receives exceptions thrown by callbacks; they never stop the clock.</summary>
    public Action<Exception>? OnError { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public double Now(bool realTime) => realTime ? RealTime : Time;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game (or real) time.</summary>
    public TimerHandle Delay(double seconds, Action action, bool realTime = false)
    {
        var h = new TimerHandle { Action = action };
        Enqueue(h, Now(realTime) + Math.Max(0, seconds), realTime);
        return h;
    }

    /// <summary>Fires the call after <paramref name="seconds"/>, exactly as <see cref="Delay(double, Action, bool)"/>
    /// would run an action made at this moment. A call is fired once.</summary>
    public TimerHandle Delay(double seconds, ScheduledCall call, bool realTime = false)
    {
        if (call.Queued > 0 || call.Done) throw new InvalidOperationException("a scheduled call is fired once");
        Enqueue(call, Now(realTime) + Math.Max(0, seconds), realTime);
        return call;
    }

    /// <summary>Queues a handle that has run (or is new) again, as <see cref="Delay"/> would queue a new one.</summary>
    internal TimerHandle Restart(TimerHandle h, double seconds, bool realTime)
    {
        if (h.Queued > 0) throw new InvalidOperationException("a timer still in the queue cannot be started again");
        h.Cancelled = false;
        h.Done = false;
        Enqueue(h, Now(realTime) + Math.Max(0, seconds), realTime);
        return h;
    }

    /// <summary>Runs the timer's action after the seconds, as <see cref="Delay"/> would a new one. The timer must
    /// not be queued (see <see cref="TimerHandle.IsQueued"/>).</summary>
    public TimerHandle Start(ReusableTimer timer, double seconds, bool realTime = false) => Restart(timer, seconds, realTime);

    internal void Enqueue(TimerHandle h, double due, bool realTime)
    {
        h.Queued++;
        (realTime ? _real : _game).Enqueue(h, (due, _seq++));
    }

    /// <summary>Takes a place in the same-time order now, for an event that is enqueued later.</summary>
    internal long TakeSequence() => _seq++;

    internal void Enqueue(TimerHandle h, double due, bool realTime, long seq)
    {
        h.Queued++;
        (realTime ? _real : _game).Enqueue(h, (due, seq));
    }

    /// <summary>Thread-safe: the action runs on the main thread at the start of the next Advance.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    // ---------------- coroutines ----------------

    public Coroutine StartCoroutine(IEnumerator routine) => StartCoroutine(this, "", routine);

    /// <summary>Starts a coroutine owned by <paramref name="owner"/> under <paramref name="name"/>; its first step runs now.</summary>
    public Coroutine StartCoroutine(object owner, string name, IEnumerator routine)
    {
        var co = new Coroutine(this, owner, name, routine);
        if (name.Length > 0)
        {
            if (!_named.TryGetValue((owner, name), out var list))
            {
                _named[(owner, name)] = list = _spareNamed.TryPop(out var spare) ? spare : new List<Coroutine>();
            }
            list.Add(co);
        }
        co.Step();
        return co;
    }

    /// <summary>Stops every coroutine of that owner started under that name.</summary>
    public void StopCoroutine(object owner, string name)
    {
        if (!_named.TryGetValue((owner, name), out var list)) return;
        foreach (var co in list.ToArray()) co.Stop();
    }

    public void StopAllCoroutines(object owner)
    {
        foreach (var key in _named.Keys.Where(k => ReferenceEquals(k.owner, owner)).ToList())
            StopCoroutine(key.owner, key.name);
    }

    public bool IsRunning(object owner, string name) =>
        _named.TryGetValue((owner, name), out var list) && list.Any(c => c.IsRunning);

    internal void Forget(Coroutine co)
    {
        if (co.Name.Length == 0) return;
        if (_named.TryGetValue((co.Owner, co.Name), out var list))
        {
            list.Remove(co);
            if (list.Count == 0)
            {
                _named.Remove((co.Owner, co.Name));
                if (_spareNamed.Count < MaxSpareNamed) _spareNamed.Push(list);
            }
        }
    }

    internal void WaitFrame(Coroutine co)
    {
        if (!_inFrameEnd) co.WaitingSince = Frame;
        _frameWaiters.Add(co);
    }

    private bool _inFrameEnd;

    // ---------------- the clock ----------------

    /// <summary>Advances real time by <paramref name="dt"/> seconds (game time by dt × TimeScale).</summary>
    public void Advance(double dt) => Advance(dt, null);

    /// <summary>
    /// Advances like <see cref="Advance(double)"/>, but stops right after the first event after which
    /// <paramref name="stopAfterEvent"/> holds, with the clock at that event's time; true when it stopped
    /// early. Headless runs use it to act at the exact moment something happens, whatever their step.
    /// </summary>
    public bool Advance(double dt, Func<bool>? stopAfterEvent)
    {
        if (dt < 0) dt = 0;
        Frame++;
        Activity++;
        while (_posted.TryDequeue(out var posted)) { Activity++; Run(posted); }

        double target = RealTime + dt;
        double gameStart = Time, realStart = RealTime;
        bool stopped = false;
        while (true)
        {
            Tweens.FlushPending();
            SkipCancelled(_game);
            SkipCancelled(_real);
            bool hasG = _game.TryPeek(out var gh, out var gk);
            bool hasR = _real.TryPeek(out var rh, out var rk);
            double gReal = double.PositiveInfinity;
            if (hasG) gReal = gk.due <= Time ? RealTime : _timeScale > 0 ? RealTime + (gk.due - Time) / _timeScale : double.PositiveInfinity;
            double rReal = hasR ? Math.Max(rk.due, RealTime) : double.PositiveInfinity;
            bool pickGame;
            if (gReal <= target && rReal <= target)
                pickGame = gReal < rReal || (gReal == rReal && gk.seq < rk.seq);
            else if (gReal <= target) pickGame = true;
            else if (rReal <= target) pickGame = false;
            else break;

            if (pickGame)
            {
                _game.Dequeue().Queued--;
                RealTime = gReal;
                if (gk.due > Time) Time = gk.due;
                Fire(gh!);
            }
            else
            {
                _real.Dequeue().Queued--;
                Time += (rReal - RealTime) * _timeScale;
                RealTime = rReal;
                Fire(rh!);
            }
            if (stopAfterEvent != null && stopAfterEvent())
            {
                stopped = true;
                target = RealTime;
                break;
            }
        }
        Time += (target - RealTime) * _timeScale;
        RealTime = target;
        UnscaledDeltaTime = (float)(RealTime - realStart);
        DeltaTime = (float)(Time - gameStart);

        if (_frameWaiters.Count > 0 || Tweens.HasRoots) Activity++;
        if (_frameWaiters.Count > 0)
        {
            var waiting = _frameWaiters.ToArray();
            _frameWaiters.Clear();
            _inFrameEnd = true;
            try { foreach (var co in waiting) co.OnFrame(); }
            finally { _inFrameEnd = false; }
        }
        Tweens.Update();
        return stopped;
    }

    private static void SkipCancelled(PriorityQueue<TimerHandle, (double, long)> q)
    {
        while (q.TryPeek(out var h, out _) && h.Cancelled) q.Dequeue().Queued--;
    }

    private void Fire(TimerHandle h)
    {
        if (h.Cancelled) return;
        Activity++;
        h.Done = true;
        try { h.Run(); }
        catch (Exception e)
        {
            if (OnError != null) OnError(e);
            else throw;
        }
        h.Action = null;
    }

    internal void Run(Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            if (OnError != null) OnError(e);
            else throw;
        }
    }

    /// <summary>True when nothing is scheduled in game or real time (tweens with infinite loops aside).</summary>
    public bool HasPendingTimers
    {
        get
        {
            SkipCancelled(_game);
            SkipCancelled(_real);
            return _game.Count > 0 || _real.Count > 0;
        }
    }
}
