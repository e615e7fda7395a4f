/*
 * Pins down the scheduler's timing rules: the order of callbacks, the time they see, game time
 * against real time, coroutine waits, posted calls and early stops. Nothing runs on a real clock;
 * each test queues work on a fresh Scheduler and drives it with Advance, which runs whatever falls
 * due within the step. Callbacks and coroutines append to a local log or list, and comparing it
 * with an exact sequence checks order and time together.
 */
using System.Collections;
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Engine.Tests.Core;

public class SchedulerTests
{
    /// <summary>
    /// Delays and tween callbacks share one order: ties at 0.5 go by when they were scheduled,
    /// while the 0.2 delay runs first although it was added last.
    /// </summary>
    [Fact]
    public void SameTimeCallbacksRunInSchedulingOrder_AcrossDelaysAndTweens()
    {
        var s = new Scheduler();
        var log = new List<string>();
        s.Delay(0.5, () => log.Add("a"));
        s.Tweens.DelayedCall(0.5f, () => log.Add("b"));
        s.Delay(0.5, () => log.Add("c"));
        s.Delay(0.2, () => log.Add("first"));
        s.Advance(1.0);
        Assert.Equal(new[] { "first", "a", "b", "c" }, log);
    }

    [Fact]
    public void CallbacksSeeTheirOwnDueTime()
    {
        var s = new Scheduler();
        var seen = new List<double>();
        // The inner delay counts from the callback's due time, 0.25, not from the end of the step,
        // so it lands on 0.5 and still runs within the same Advance.
        s.Delay(0.25, () => { seen.Add(s.Time); s.Delay(0.25, () => seen.Add(s.Time)); });
        s.Advance(1.0);
        Assert.Equal(new[] { 0.25, 0.5 }, seen);
        Assert.Equal(1.0, s.Time, 9);
    }

    [Fact]
    public void ScaledAndRealTimeDifferUnderTimeScale()
    {
        // At scale 1.5, a game delay of 1.5 is over after 1.0 real second. The 120 frames make 2
        // real seconds and so 3 game seconds.
        var s = new Scheduler { TimeScale = 1.5f };
        double gameAt = -1, realAt = -1;
        s.Delay(1.5, () => gameAt = s.RealTime);
        s.Delay(1.5, () => realAt = s.RealTime, realTime: true);
        for (int i = 0; i < 120; i++) s.Advance(1 / 60.0);
        Assert.Equal(1.0, gameAt, 6);
        Assert.Equal(1.5, realAt, 6);
        Assert.Equal(3.0, s.Time, 6);
        Assert.Equal(2.0, s.RealTime, 6);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeButNotRealTime()
    {
        var s = new Scheduler { TimeScale = 0 };
        bool game = false, real = false;
        s.Delay(0.1, () => game = true);
        s.Delay(0.1, () => real = true, realTime: true);
        s.Advance(1);
        Assert.False(game);
        Assert.True(real);
    }

    /// <summary>
    /// Endless on purpose: it logs as soon as it is started and then every 0.5 game seconds until
    /// something stops it.
    /// </summary>
    private static IEnumerator Counter(List<string> log, string name, Scheduler s)
    {
        while (true)
        {
            log.Add($"{name}@{s.Time:0.0}");
            yield return new WaitForSeconds(0.5);
        }
    }

    [Fact]
    public void StoppingACoroutineByNameStopsOnlyThatOne()
    {
        var s = new Scheduler();
        var owner = new object();
        var other = new object();
        var log = new List<string>();
        s.StartCoroutine(owner, "A", Counter(log, "A", s));
        s.StartCoroutine(owner, "B", Counter(log, "B", s));
        // Same name as the first but another owner, and logged as C to tell them apart; a stop
        // must match both owner and name.
        s.StartCoroutine(other, "A", Counter(log, "C", s));
        s.Advance(0.6);
        s.StopCoroutine(owner, "A");
        Assert.False(s.IsRunning(owner, "A"));
        Assert.True(s.IsRunning(owner, "B"));
        Assert.True(s.IsRunning(other, "A"));
        // Drops the entries from 0.0 and 0.5, leaving only what runs after the stop, due at 1.0 as
        // the clock goes from 0.6 to 1.1.
        log.Clear();
        s.Advance(0.5);
        Assert.Equal(new[] { "B@1.0", "C@1.0" }, log);
    }

    private static IEnumerator Waits(List<string> log, Scheduler s, Func<bool> cond)
    {
        log.Add("start");
        yield return new WaitForRealSeconds(0.3);
        log.Add($"real {s.RealTime:0.0}");
        yield return new WaitFrames(2);
        log.Add($"frames {s.Frame}");
        yield return new WaitUntil(cond);
        log.Add("until");
        // Yielding another enumerator runs it to its end, its own wait included, before this one
        // goes on to log "end".
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return new WaitForSeconds(0.1);
    }

    [Fact]
    public void CoroutineWaitsOfEveryKind()
    {
        var s = new Scheduler();
        var log = new List<string>();
        bool flag = false;
        var co = s.StartCoroutine(Waits(log, s, () => flag));
        // StartCoroutine runs the body up to its first yield right away, before any Advance.
        Assert.Equal(new[] { "start" }, log);
        // The real wait ends at 0.3 inside this step, so the two-frame wait starts in frame 1 and
        // is over in frame 3.
        s.Advance(0.5);              // frame 1: real wait done, frame wait begins
        s.Advance(0.01);             // frame 2
        s.Advance(0.01);             // frame 3: frames done
        Assert.Contains("real 0.3", log);
        Assert.Contains("frames 3", log);
        s.Advance(0.01);
        Assert.DoesNotContain("until", log);
        flag = true;
        // Once the condition holds, one step carries the coroutine through "until" and into the
        // nested one, which then waits 0.1.
        s.Advance(0.01);
        Assert.Contains("until", log);
        Assert.Contains("nested", log);
        s.Advance(0.2);
        Assert.Equal("end", log[^1]);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void PostedCallbacksRunOnTheNextAdvance()
    {
        var s = new Scheduler();
        int ran = 0;
        var t = new Thread(() => s.Post(() => ran++));
        t.Start();
        // Joining makes sure the post has happened before the next assert, which then shows that
        // posting alone runs nothing.
        t.Join();
        Assert.Equal(0, ran);
        // A step of zero length is enough to run posted calls.
        s.Advance(0);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void CancelledTimerNeverRuns()
    {
        var s = new Scheduler();
        bool ran = false;
        var h = s.Delay(0.1, () => ran = true);
        h.Cancel();
        s.Advance(1);
        Assert.False(ran);
    }

    /// <summary>A little game whose outcome hangs on timers, tweens and a coroutine; its log must not depend on frame size.</summary>
    private static List<string> PlayGame(Scheduler s, Action<Scheduler> drive)
    {
        var log = new List<string>();
        var node = new SceneNode("n");
        s.Tweens.Move(node, new Vector2(3, 0), 0.4f).OnComplete(() =>
        {
            log.Add($"moved {s.Time:0.000} {node.LocalPosition.X:0.00}");
            // Started from the move's completion at 0.4, so with 0.05 delay and 0.3 duration it
            // ends at 0.75, even when a single step covers it all.
            s.Tweens.Scale(node, 2f, 0.3f).SetDelay(0.05f).OnComplete(() => log.Add($"scaled {s.Time:0.000}"));
        });
        var seq = s.Tweens.Sequence();
        // The callback comes at 0.1 and the child ends at 0.3, which is also the sequence's end;
        // the child's completion must be logged before the sequence's.
        seq.AppendInterval(0.1).AppendCallback(() => log.Add($"cb {s.Time:0.000}")).Append(s.Tweens.Interval(0.2f).OnComplete(() => log.Add($"child {s.Time:0.000}")));
        seq.OnComplete(() => log.Add($"seq {s.Time:0.000}"));
        s.StartCoroutine(Ticker(log, s));
        drive(s);
        return log;
    }

    private static IEnumerator Ticker(List<string> log, Scheduler s)
    {
        // Each wait starts at the previous one's due time, giving 0.13, 0.26, 0.39 and 0.52 with
        // no drift from frame length.
        for (int i = 0; i < 4; i++)
        {
            yield return new WaitForSeconds(0.13);
            log.Add($"tick {s.Time:0.000}");
        }
    }

    [Fact]
    public void OneBigStepAndSixtySmallStepsGiveTheSameGame()
    {
        // Both runs cover one second; entries carry their times, so a callback rounded to a
        // frame's end would make the logs differ.
        var big = PlayGame(new Scheduler(), s => s.Advance(1.0));
        var small = PlayGame(new Scheduler(), s => { for (int i = 0; i < 60; i++) s.Advance(1 / 60.0); });
        Assert.Equal(big, small);
        Assert.Contains("moved 0.400 3.00", big);
        Assert.Contains("scaled 0.750", big);
        Assert.Equal(new[] { "cb 0.100", "tick 0.130", "tick 0.260", "child 0.300", "seq 0.300", "tick 0.390", "moved 0.400 3.00", "tick 0.520", "scaled 0.750" }, big);
    }
}

/// <summary>
/// Covers the Advance overload with a stop condition, whose result tells whether the condition
/// ended the step early.
/// </summary>
public class SchedulerStopTests
{
    [Fact]
    public void AdvanceStopsRightAfterTheEventThatMakesTheConditionTrue()
    {
        var s = new Scheduler();
        bool done = false;
        var later = new List<double>();
        s.Delay(0.3, () => done = true);
        s.Delay(0.3, () => later.Add(s.Time));   // same time, later in order: waits for the next advance
        s.Delay(0.5, () => later.Add(s.Time));
        Assert.True(s.Advance(1.0, () => done));
        // The clock stays at the stopping event's time, and the rest of the requested second is
        // not played.
        Assert.Equal(0.3, s.Time, 9);
        Assert.Empty(later);
        // Picks up the waiting 0.3 event first, then 0.5, and with a condition that stays false
        // runs its full second, from 0.3 to 1.3.
        Assert.False(s.Advance(1.0, () => false));
        Assert.Equal(new[] { 0.3, 0.5 }, later);
        Assert.Equal(1.3, s.Time, 9);
    }
}
