/*
 * Checks tweens made through a Scheduler, along with the easing functions and animation curves
 * that shape them. Each scheduler test builds its own Scheduler and SceneNode objects, so no state
 * passes from one test to the next. Time moves by hand through Advance, which lets a test stop at
 * a chosen moment, read the node's position, scale or alpha, and move on. Callbacks write to local
 * counters and logs, which show whether, when and in what order they ran. The easing tests and the
 * key-order test call Easing and AnimationCurve directly, without a scheduler.
 */
using System.Numerics;
using Orrivale.Engine;

namespace Orrivale.Engine.Tests.Core;

public class TweenTests
{
    [Fact]
    public void KillWithCompleteLeavesEndValueAndRunsCallbackOnce()
    {
        var s = new Scheduler();
        var n = new SceneNode();
        int done = 0;
        var t = s.Tweens.Move(n, new Vector2(10, 4), 1f).OnComplete(() => done++);
        // Stopping partway first proves that the jump to (10, 4) comes from the kill and not from
        // a tween that had already ended.
        s.Advance(0.3);
        Assert.True(n.LocalPosition.X is > 0 and < 10);
        Assert.Equal(1, s.Tweens.Kill(n, complete: true));
        Assert.Equal(new Vector2(10, 4), n.LocalPosition);
        // Both later steps offer a second chance to complete: time running past the 1 s duration,
        // and a kill through the tween's own handle. The counter must still read 1.
        s.Advance(2);
        t.Kill(true);
        Assert.Equal(1, done);
        Assert.False(s.Tweens.IsTweening(n));
    }

    [Fact]
    public void KillWithoutCompleteStopsWhereItIs()
    {
        var s = new Scheduler();
        var n = new SceneNode();
        bool done = false;
        s.Tweens.LocalMove(n, new Vector2(10, 0), 1f).SetEase(Ease.Linear).SetId("walk").OnComplete(() => done = true);
        s.Advance(0.5);
        s.Tweens.Kill("walk");
        s.Advance(1);
        // Linear easing makes the stopping point predictable: half of 1 s gives half of 10. The
        // second after the kill must not add to it.
        Assert.Equal(5f, n.LocalPosition.X, 3);
        Assert.False(done);
    }

    [Fact]
    public void KillFindsTweensByCurrentIdOrTargetInCreationOrder()
    {
        var s = new Scheduler();
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        var killed = new List<string>();
        var first = s.Tweens.LocalMove(a, new Vector2(1, 0), 1f).SetId(7).OnKill(() => killed.Add("first"));
        // listed under its id and its target, killed once
        s.Tweens.LocalMove(b, new Vector2(1, 0), 1f).SetId(b).OnKill(() => killed.Add("both"));
        var renamed = s.Tweens.LocalMove(b, new Vector2(2, 0), 1f).SetId("old").OnKill(() => killed.Add("renamed"));
        renamed.SetId(7);
        var seq = s.Tweens.Sequence();
        // Once appended, this tween belongs to the sequence, so Kill(7) must pass it over although
        // its id matches. Otherwise the count would be 3 and "child" would be in the list.
        seq.Append(s.Tweens.LocalMove(a, new Vector2(3, 0), 1f).SetId(7).OnKill(() => killed.Add("child")));
        var done = s.Tweens.DelayedCall(0.1f, () => { }).SetId(7).OnKill(() => killed.Add("done"));
        s.Advance(0.2);
        // Emptying the list here leaves only what the explicit kills below add, whatever was
        // logged while the 0.1 s delayed call ran out.
        killed.Clear();

        // SetId replaces the id, so nothing is left under "old" and the renamed tween is found
        // under 7.
        Assert.Equal(0, s.Tweens.Kill("old"));
        Assert.Equal(2, s.Tweens.Kill(7));
        Assert.Equal(new[] { "first", "renamed" }, killed);
        Assert.False(first.IsActive || renamed.IsActive || done.IsActive);
        Assert.True(seq.IsActive);

        Assert.True(s.Tweens.IsTweening(b));
        // Only the tween logged as "both" is left on b, since the renamed one went with Kill(7).
        // It matches by id and by target but counts once.
        Assert.Equal(1, s.Tweens.Kill(b));
        Assert.False(s.Tweens.IsTweening(b));
        // a tween made by a kill callback is not part of that kill
        s.Tweens.LocalMove(a, Vector2.Zero, 1f).SetId("x").OnKill(() => s.Tweens.LocalMove(a, Vector2.One, 1f).SetId("x"));
        Assert.Equal(1, s.Tweens.Kill("x"));
        Assert.True(s.Tweens.IsTweening("x"));
    }

    [Fact]
    public void SequenceInsertsAndCallbacksFireAtTheirTimes()
    {
        var s = new Scheduler();
        var a = new SceneNode();
        var log = new List<(string, double)>();
        var seq = s.Tweens.Sequence();
        // Append puts the move at 0 to 0.5, and Join starts the scale with it, ending at 0.25. The
        // insert at 0.8 runs to 1.0 and so lengthens the sequence, which is why the appended
        // callback lands at 1.0 and not at 0.5.
        seq.Append(s.Tweens.LocalMove(a, new Vector2(1, 0), 0.5f).OnComplete(() => log.Add(("move", s.Time))));
        seq.Join(s.Tweens.Scale(a, 2f, 0.25f).OnComplete(() => log.Add(("scale", s.Time))));
        seq.Insert(0.8, s.Tweens.Rotate(a, 90, 0.2f).OnComplete(() => log.Add(("rotate", s.Time))));
        seq.InsertCallback(0.6, () => log.Add(("cb", s.Time)));
        seq.AppendCallback(() => log.Add(("end-cb", s.Time)));
        seq.OnComplete(() => log.Add(("seq", s.Time)));
        // One step of 0.7 passes three events, yet each must log its own time (0.25, 0.5, 0.6) and
        // not the end of the step. The rotation, due at 0.8, must not have touched the node yet.
        s.Advance(0.7);
        Assert.Equal(new Vector2(2, 2), a.LocalScale);
        Assert.Equal(0f, a.LocalRotation);
        s.Advance(0.5);
        // Three entries share the time 1.0, so their order matters too: the inserted tween
        // completes, then the appended callback runs, then the sequence completes. Rounding to six
        // places hides the small error of float durations such as 0.2f.
        Assert.Equal(new[] { ("scale", 0.25), ("move", 0.5), ("cb", 0.6), ("rotate", 1.0), ("end-cb", 1.0), ("seq", 1.0) },
            log.Select(l => (l.Item1, Math.Round(l.Item2, 6))).ToArray());
        Assert.Equal(90f, a.LocalRotation, 3);
    }

    [Fact]
    public void YoyoLoopsReturnToStartAndDelayHoldsStart()
    {
        var s = new Scheduler();
        var n = new SceneNode { LocalPosition = new Vector2(1, 1) };
        int steps = 0;
        // Two yoyo loops are one trip out and one back, not two round trips. With the delay the
        // whole run takes 0.5 + 2 × 0.5 = 1.5 s, and the step callback runs once per trip.
        s.Tweens.LocalMove(n, new Vector2(3, 1), 0.5f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnStepComplete(() => steps++);
        s.Advance(0.4);
        Assert.Equal(new Vector2(1, 1), n.LocalPosition);
        s.Advance(0.35);   // 0.25 into the first loop
        // At 0.75 s the node is halfway from 1 to 3. At 1.25 s it is halfway back, so both checks
        // expect 2.
        Assert.Equal(2f, n.LocalPosition.X, 3);
        s.Advance(0.5);    // 0.25 into the return
        Assert.Equal(2f, n.LocalPosition.X, 3);
        s.Advance(1);
        Assert.Equal(1f, n.LocalPosition.X, 3);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void TweensOnDestroyedNodesStopSilently()
    {
        var s = new Scheduler();
        var n = new SceneNode();
        bool done = false;
        s.Tweens.Scale(n, 3f, 1f).OnComplete(() => done = true);
        s.Advance(0.2);
        n.Destroy();
        s.Advance(2);
        Assert.False(done);
        // The count shows that the tween has left the scheduler, and is not merely idle with its
        // callback held back.
        Assert.Equal(0, s.Tweens.ActiveCount);
    }

    [Fact]
    public void RealTimeTweenIgnoresTimeScale()
    {
        var s = new Scheduler { TimeScale = 0 };
        var n = new SceneNode();
        // With TimeScale at 0, scaled time stands still, so the alpha can only change if
        // SetUpdate(true) puts the tween on unscaled time.
        s.Tweens.Fade(n, 0f, 1f).SetUpdate(true).SetEase(Ease.Linear);
        s.Advance(0.5);
        Assert.Equal(0.5f, n.Alpha, 3);
    }

    [Fact]
    public void PunchAndShakeEndOnTheStartValue()
    {
        var s = new Scheduler();
        var n = new SceneNode { LocalPosition = new Vector2(2, 3) };
        s.Tweens.PunchPosition(n, new Vector2(0.5f, 0), 0.3f);
        s.Advance(0.1);
        Assert.NotEqual(new Vector2(2, 3), n.LocalPosition);
        s.Advance(0.3);
        // The comparison is exact, so the end must restore the start value itself and leave no
        // residue from the oscillation.
        Assert.Equal(new Vector2(2, 3), n.LocalPosition);
        s.Tweens.ShakePosition(n, 0.4f, 0.3f, 20);
        s.Advance(0.2);
        // The limit is the 0.3 passed to the shake plus a little slack for rounding.
        Assert.True(Vector2.Distance(n.LocalPosition, new Vector2(2, 3)) <= 0.31f);
        s.Advance(0.3);
        Assert.Equal(new Vector2(2, 3), n.LocalPosition);
    }

    [Fact]
    public void CatmullRomPathPassesThroughItsWaypoints()
    {
        var s = new Scheduler();
        var n = new SceneNode();
        var pts = new[] { new Vector2(1, 1), new Vector2(2, 0) };
        var hits = new List<Vector2>();
        s.Tweens.Path(n, pts, 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        for (int i = 0; i < 100; i++) { s.Advance(0.01); hits.Add(n.WorldPosition); }
        // The straight distance from the origin through both points is about 2.83, so a hundred
        // samples lie about 0.03 apart on average. A curve through the first waypoint should
        // therefore have a sample within 0.05 of it.
        Assert.Contains(hits, p => Vector2.Distance(p, pts[0]) < 0.05f);
        Assert.Equal(pts[1], n.WorldPosition);
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InSine)] [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)] [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InQuart)] [InlineData(Ease.OutQuart)]
    [InlineData(Ease.InOutQuart)] [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)] [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)] [InlineData(Ease.InOutBack)] [InlineData(Ease.InElastic)]
    [InlineData(Ease.OutElastic)] [InlineData(Ease.InOutElastic)] [InlineData(Ease.InBounce)] [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    public void EasingsStartAtZeroAndEndAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // A value just short of the end must already be close to 1, which catches a curve that is
        // right only at exactly 1 and jumps there.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 1);
    }

    [Fact]
    public void BackEasesOvershoot()
    {
        // Results may leave the range 0 to 1, so code that uses an eased value must not rely on
        // that range.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void CurveKeysAreOrderedByTimeKeepingTheGivenOrderOfEqualTimes()
    {
        var given = new[] { new AnimationCurve.Key(1, 5), new AnimationCurve.Key(0.5f, 2), new AnimationCurve.Key(0.5f, 3), new AnimationCurve.Key(0, 1) };
        var c = new AnimationCurve(given);
        // The two keys at 0.5 must stay in the order 2, 3, so the sort has to be stable.
        Assert.Equal(new[] { 1f, 2f, 3f, 5f }, c.Keys.Select(k => k.Value));
        given[0] = new AnimationCurve.Key(1, 9);   // the curve keeps its own copy
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void CustomCurveInterpolatesKeys()
    {
        var c = new AnimationCurve(new AnimationCurve.Key(0, 0, 1, 1), new AnimationCurve.Key(0.5f, 1), new AnimationCurve.Key(1, 0));
        // A time before the first key gives that key's value.
        Assert.Equal(0f, c.Evaluate(-1));
        Assert.Equal(1f, c.Evaluate(0.5f), 4);
        Assert.Equal(0f, c.Evaluate(1f), 4);
        var s = new Scheduler();
        var n = new SceneNode();
        s.Tweens.LocalMove(n, new Vector2(4, 0), 1f).SetEase(c);
        s.Advance(0.5);
        // The curve's output scales the movement: 1 at half time puts the node at 4, and 0 at the
        // end brings it back to the start. A tween with a custom curve thus ends where the curve
        // ends, not at its target.
        Assert.Equal(4f, n.LocalPosition.X, 3);
        s.Advance(0.5);
        Assert.Equal(0f, n.LocalPosition.X, 3);
    }

    [Fact]
    public void CoroutineCanWaitForATween()
    {
        var s = new Scheduler();
        var n = new SceneNode();
        double at = -1;
        IEnumerable<object?> Routine()
        {
            yield return s.Tweens.Scale(n, 2f, 0.35f);
            at = s.Time;
        }
        s.StartCoroutine(Routine().GetEnumerator());
        s.Advance(1);
        // The routine must resume when the tween ends, at 0.35, although one Advance covers the
        // whole second. The initial -1 would show that it never resumed.
        Assert.Equal(0.35, at, 6);
    }
}

public class TweenStartTests
{
    [Fact]
    public void DelayedTweenStartsFromItsStartValueAtAnyFrameRate()
    {
        var s = new Scheduler();
        var n = new SceneNode();
        s.Tweens.Scale(n, 0.5f, 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
        var seen = new List<float>();
        // Twelve frames of 1/60 s cover the 0.1 s delay and the 0.1 s tween.
        for (int i = 0; i < 12; i++) { s.Advance(1 / 60.0); seen.Add(n.LocalScale.X); }
        // never jumps to the end value before easing there
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1] + 1e-5f, $"frame {i}: {seen[i - 1]} -> {seen[i]}");
        // Frame 6 ends at 7/60 ≈ 0.117 s, about a sixth of the way through the tween, so the scale
        // should be near 1 - 0.5 × 0.167 ≈ 0.917.
        Assert.True(seen[6] > 0.9f);
    }
}
