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
