using System.Collections;

namespace Orrivale.Engine.Tests.Core;

/// <summary>Handles used again (a piece's fall timer, a coroutine's waits) run like new ones from Delay.</summary>
public class ReusableTimerTests
{
    [Fact]
    public void ARestartedTimerKeepsItsPlaceAmongNewDelays()
    {
        var s = new Scheduler();
        var log = new List<string>();
        ReusableTimer? t = null;
        int runs = 0;
        t = new ReusableTimer(() =>
        {
            log.Add($"t{++runs}@{s.Time}");
            if (runs < 3) s.Start(t!, 0.25);   // started again from its own action
        });
        s.Start(t, 0.25);
        s.Delay(0.25, () => log.Add($"d@{s.Time}"));
        s.Delay(0.5, () => log.Add($"e@{s.Time}"));
        s.Advance(1.0);
        Assert.Equal(new[] { "t1@0.25", "d@0.25", "e@0.5", "t2@0.5", "t3@0.75" }, log);
        Assert.False(t.IsQueued);
    }

    [Fact]
    public void ACancelledTimerCannotStartUntilItsEntryHasLeftTheQueue()
    {
        var s = new Scheduler();
        int runs = 0;
        var t = new ReusableTimer(() => runs++);
        s.Start(t, 0.5);
        t.Cancel();
        Assert.True(t.IsQueued);
        Assert.Throws<InvalidOperationException>(() => s.Start(t, 0.1));
        s.Advance(1.0);
        Assert.False(t.IsQueued);
        s.Start(t, 0.1);
        s.Advance(1.0);
        Assert.Equal(1, runs);
    }

    private sealed class Note(List<string> log, Scheduler s, string name) : ScheduledCall
    {
        protected override void Fire() => log.Add($"{name}@{s.Time}");
    }

    [Fact]
    public void ACallCarryingItsStateFiresOnceInItsPlaceAmongDelaysAndCanBeCancelled()
    {
        var s = new Scheduler();
        var log = new List<string>();
        s.Delay(0.25, () => log.Add($"d@{s.Time}"));
        var call = new Note(log, s, "c");
        Assert.Same(call, s.Delay(0.25, call));
        s.Delay(0.25, () => log.Add($"e@{s.Time}"));
        var cancelled = new Note(log, s, "x");
        s.Delay(0.1, cancelled).Cancel();
        s.Delay(0.5, new Note(log, s, "r"), realTime: true);
        s.TimeScale = 2f;
        s.Advance(0.5);
        Assert.Equal(new[] { "d@0.25", "c@0.25", "e@0.25", "r@1" }, log);
        Assert.False(call.IsPending);
        // fired once: it is not a timer to start again
        Assert.Throws<InvalidOperationException>(() => s.Delay(0.1, call));
    }

    private static IEnumerator Waits(List<double> seen, Scheduler s)
    {
        var w = new WaitForSeconds(0.1);
        for (int i = 0; i < 4; i++)
        {
            yield return w;
            seen.Add(Math.Round(s.Time, 9));
        }
        yield return new WaitForRealSeconds(0.2);
        seen.Add(Math.Round(s.Time, 9));
    }

    [Fact]
    public void ACoroutineWaitsItsSecondsAgainAndAgainAndStopsCleanly()
    {
        var s = new Scheduler();
        var seen = new List<double>();
        s.StartCoroutine(Waits(seen, s));
        s.Advance(1.0);
        Assert.Equal(new[] { 0.1, 0.2, 0.3, 0.4, 0.6 }, seen);

        var stopped = new List<double>();
        var co = s.StartCoroutine(Waits(stopped, s));
        s.Advance(0.15);
        co.Stop();
        s.Advance(1.0);
        Assert.Single(stopped);
        Assert.False(s.HasPendingTimers);
    }
}

/// <summary>The scheduler's activity count: a routine waiting on its own timer can tell whether anything
/// else had a chance to run since its last look.</summary>
public class ActivityTests
{
    private static IEnumerator Looks(Scheduler s, List<long> gaps)
    {
        var w = new WaitForSeconds(0.1);
        long last = s.Activity;
        for (int i = 0; i < 4; i++)
        {
            yield return w;
            gaps.Add(s.Activity - last);
            last = s.Activity;
        }
    }

    [Fact]
    public void AnotherTimerBetweenTwoLooksWidensTheGap()
    {
        var s = new Scheduler();
        var gaps = new List<long>();
        s.StartCoroutine(Looks(s, gaps));
        s.Delay(0.25, () => { });
        s.Advance(1.0);   // looks at 0.1, 0.2, 0.3, 0.4 within one step
        Assert.Equal(new long[] { 1, 2, 1 }, gaps.Skip(1));
    }

    [Theory]
    [InlineData("advance")]   // callers may change the board between steps
    [InlineData("post")]
    [InlineData("tween")]     // a frame end that updates tweens
    public void AStepOfTheClockBetweenTwoLooksWidensTheGap(string other)
    {
        var s = new Scheduler();
        var gaps = new List<long>();
        s.StartCoroutine(Looks(s, gaps));
        s.Advance(0.25);   // looks at 0.1 and 0.2
        if (other == "post") s.Post(() => { });
        if (other == "tween") s.Tweens.Interval(5f);
        s.Advance(0.01);
        s.Advance(0.09);   // look at 0.3
        // two steps and the timer; the posted call; the frame end of the first step, with a tween to update
        long expected = other switch { "post" => 4, "tween" => 4, _ => 3 };
        Assert.Equal(1, gaps[1]);
        Assert.Equal(expected, gaps[2]);
    }
}
