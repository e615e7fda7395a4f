using System.Collections;

namespace Orrivale.Engine;

/// <summary>Waits a coroutine can yield. Yielding null waits one frame; an IEnumerator runs nested.</summary>
public sealed class WaitForSeconds(double seconds) { public double Seconds { get; } = seconds; }
public sealed class WaitForRealSeconds(double seconds) { public double Seconds { get; } = seconds; }
public sealed class WaitFrames(int frames) { public int Frames { get; } = frames; }
/// <summary>Checked once a frame, after the frame's timers.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

public sealed class Coroutine
{
    private readonly Scheduler _s;
    // the routine running now and, made with the first nested routine, the ones it was started from: most
    // coroutines never nest, and a resolution loop starts several a move
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private int _framesLeft;
    private Func<bool>? _until;
    private TimerHandle? _timer;
    private List<Action>? _onEnd;

    internal Coroutine(Scheduler s, object owner, string name, IEnumerator routine)
    {
        _s = s;
        Owner = owner;
        Name = name;
        _top = routine;
    }

    // one delegate for every wait of this coroutine on another or on a tween (made with the first such
    // wait), and one timer for every timed wait: a resolution loop waits a hundred times a move
    private Action? _resume;
    private Action ResumeCall => _resume ??= Resume;
    private ResumeHandle? _wait;

    private TimerHandle WaitHandle() => _wait is { IsQueued: false } ? _wait : _wait = new ResumeHandle(this);

    private sealed class ResumeHandle(Coroutine co) : TimerHandle
    {
        internal override void Run() => co.Resume();
    }

    public object Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    private void Finish()
    {
        IsRunning = false;
        _timer?.Cancel();
        _top = null;
        _outer?.Clear();
        _s.Forget(this);
        var ends = _onEnd;
        _onEnd = null;
        if (ends != null) foreach (var a in ends) a();
    }

    internal void WhenDone(Action a)
    {
        if (!IsRunning) { a(); return; }
        (_onEnd ??= new List<Action>()).Add(a);
    }

    internal long WaitingSince;

    internal void OnFrame()
    {
        if (!IsRunning) return;
        // a wait that began during this frame's timers counts from the next frame
        if (WaitingSince == _s.Frame) { _s.WaitFrame(this); return; }
        if (_until != null)
        {
            bool ok;
            try { ok = _until(); }
            catch (Exception e) { _s.Run(() => throw e); Finish(); return; }
            if (!ok) { _s.WaitFrame(this); return; }
            _until = null;
        }
        else if (--_framesLeft > 0) { _s.WaitFrame(this); return; }
        Step();
    }

    internal void Step()
    {
        while (IsRunning)
        {
            if (_top is not { } top) { Finish(); return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Finish();
                _s.Run(() => throw new InvalidOperationException($"coroutine '{Name}' failed: {e.Message}", e));
                return;
            }
            if (!IsRunning) return; // stopped itself
            if (!moved) { _top = _outer is { Count: > 0 } outer ? outer.Pop() : null; continue; }
            switch (top.Current)
            {
                case null:
                    _framesLeft = 1; _s.WaitFrame(this); return;
                case WaitForSeconds w:
                    _timer = _s.Restart(WaitHandle(), w.Seconds, false); return;
                case WaitForRealSeconds w:
                    _timer = _s.Restart(WaitHandle(), w.Seconds, true); return;
                case WaitFrames f:
                    if (f.Frames <= 0) continue;
                    _framesLeft = f.Frames; _s.WaitFrame(this); return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    _until = u.Condition; _s.WaitFrame(this); return;
                case IEnumerator nested:
                    (_outer ??= new()).Push(top);
                    _top = nested;
                    continue;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    other.WhenDone(ResumeCall); return;
                case Tween t:
                    if (!t.IsActive) continue;
                    t.WhenFinished(ResumeCall); return;
                default:
                    _framesLeft = 1; _s.WaitFrame(this); return;
            }
        }
    }

    private void Resume()
    {
        _timer = null;
        if (IsRunning) Step();
    }
}
