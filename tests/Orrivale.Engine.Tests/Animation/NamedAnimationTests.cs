/*
 * Checks how named animations start, end, replace one another and stop on a scene node. Each test
 * builds its own Scheduler and a NamedAnimations on top of it, calls Play, then moves time by hand
 * with Advance, so the results depend on simulated seconds and not on the wall clock. End
 * callbacks write to a local counter or log, which the asserts read between steps. The last test
 * uses the scheduler's tweens directly, without NamedAnimations.
 */
using System.Numerics;
using Orrivale.Engine.Animation;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.Animation;

public class NamedAnimationTests
{
    [Theory]
    [InlineData(NamedAnimations.PopupOpen, 0.3)]
    [InlineData(NamedAnimations.PopupClose, 0.25)]
    [InlineData(NamedAnimations.Hammer, 2.2)]
    public void EndCallbackRunsOnceWhenTheAnimationHasPlayed(string name, double duration)
    {
        var clock = new Scheduler();
        var anims = new NamedAnimations(clock);
        var node = new CanvasGroup("popup");
        int ends = 0;
        // Starts at -1, which no clock time here can equal, so a callback that never ran can't
        // pass for one that ran at time 0.
        double endedAt = -1;

        var t = anims.Play(node, name, () => { ends++; endedAt = clock.Time; });
        Assert.Equal(name, node.AnimationState);
        Assert.Equal(duration, t.TotalDuration, 3);

        // The two steps straddle the end: for 0.3 the clock stands at 0.28, then at 0.32, yet the
        // callback must read 0.3.
        clock.Advance(duration - 0.02);
        Assert.Equal(0, ends);
        Assert.True(anims.IsPlaying(node));
        clock.Advance(0.04);
        Assert.Equal(1, ends);
        Assert.Equal(duration, endedAt, 6);     // at its own time, not at the frame's end
        clock.Advance(5);
        Assert.Equal(1, ends);
        Assert.False(anims.IsPlaying(node));
    }

    [Fact]
    public void PopupOpenAndCloseLeaveTheirEndLooks()
    {
        var clock = new Scheduler();
        var anims = new NamedAnimations(clock);
        var popup = new CanvasGroup("popup");

        // Play applies the starting look at once; the next two asserts run before any Advance.
        anims.Play(popup, NamedAnimations.PopupOpen);
        Assert.Equal(0f, popup.Alpha);              // hidden from the very first frame
        Assert.Equal(new Vector2(0.8f), popup.LocalScale);
        clock.Advance(0.15);
        Assert.True(popup.LocalScale.X > 0.8f);
        clock.Advance(1);
        Assert.Equal(Vector2.One, popup.LocalScale);
        Assert.Equal(1f, popup.Alpha);

        anims.Play(popup, NamedAnimations.PopupClose);
        // Only 0.1 of the close's 0.25 seconds has played, so the reopening starts from a
        // half-closed popup.
        clock.Advance(0.1);
        // Opening again mid-close still ends at full size.
        anims.Play(popup, NamedAnimations.PopupOpen);
        clock.Advance(1);
        Assert.Equal(Vector2.One, popup.LocalScale);
    }

    [Fact]
    public void ReplacedAnimationNeverCallsItsEnd()
    {
        var clock = new Scheduler();
        var anims = new NamedAnimations(clock);
        var node = new SceneNode("n");
        var log = new List<string>();
        anims.Play(node, NamedAnimations.PopupOpen, () => log.Add("open"));
        clock.Advance(0.1);
        anims.Play(node, NamedAnimations.PopupClose, () => log.Add("close"));
        // Long enough to pass both ends, the replaced open's at 0.3 and the close's at 0.35, so a
        // leftover open callback would show up in the log.
        clock.Advance(1);
        Assert.Equal(new[] { "close" }, log);
    }

    [Fact]
    public void StopWithCompleteEndsAtOnceAndOnlyOnce()
    {
        var clock = new Scheduler();
        var anims = new NamedAnimations(clock);
        var node = new SceneNode("n");
        int ends = 0;
        anims.Play(node, NamedAnimations.PopupClose, () => ends++);
        // Completing runs the callback inside Stop and puts the node in its end look, alpha 0,
        // with no Advance needed.
        anims.Stop(node, complete: true);
        Assert.Equal(1, ends);
        Assert.Equal(0f, node.Alpha);
        clock.Advance(1);
        Assert.Equal(1, ends);

        // Without complete it just stops.
        anims.Play(node, NamedAnimations.PopupClose, () => ends++);
        anims.Stop(node);
        clock.Advance(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void RegisteredAliasedAndUnknownNames()
    {
        var clock = new Scheduler();
        var anims = new NamedAnimations(clock);
        var node = new SceneNode("n");
        var log = new List<string>();

        // The builder returns a sequence of two half-second turns, so the end callback is due 1.00
        // after Play.
        anims.Register("Wobble", (tw, n) => tw.Sequence().Append(tw.Rotate(n, 10, 0.5f)).Append(tw.Rotate(n, 0, 0.5f)));
        anims.Alias("Popup-Exit Close", NamedAnimations.PopupClose);
        // An alias needs a target that is already known; otherwise Alias throws at once.
        Assert.Throws<ArgumentException>(() => anims.Alias("x", "missing"));

        anims.Play(node, "Wobble", () => log.Add($"wobble@{clock.Time:0.00}"));
        clock.Advance(2);
        // The clock stands at 2 here and the alias plays the 0.25 second close, hence 2.25 in the
        // log.
        anims.Play(node, "Popup-Exit Close", () => log.Add($"exit@{clock.Time:0.00}"));
        clock.Advance(1);
        // Nothing registered: plays nothing and ends on the next frame, never synchronously.
        anims.Play(node, "Popup-Complete_Stars3", () => log.Add("stars"));
        Assert.Equal(2, log.Count);
        clock.Advance(0.01);
        Assert.Equal(new[] { "wobble@1.00", "exit@2.25", "stars" }, log);
    }

    [Fact]
    public void DestroyedNodeEndsSilently()
    {
        var clock = new Scheduler();
        var anims = new NamedAnimations(clock);
        var node = new SceneNode("hammer");
        int ends = 0;
        anims.Play(node, NamedAnimations.Hammer, () => ends++);
        clock.Advance(1);
        node.Destroy();
        // Takes the clock to 4, well past the 2.2 at which the hammer would have ended.
        clock.Advance(3);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void FadeHelpersTargetTheirNode()
    {
        var clock = new Scheduler();
        var label = new Text("t", "hi");
        var group = new CanvasGroup("g");
        // Linear easing makes the halfway values plain midpoints: 1 to 0 gives 0.5, and 1 to 0.2
        // gives 0.6.
        clock.Tweens.FadeText(label, 0f, 1f).SetEase(Ease.Linear);
        clock.Tweens.FadeGroup(group, 0.2f, 1f).SetEase(Ease.Linear);
        clock.Advance(0.5);
        Assert.Equal(0.5f, label.Color.A, 3);
        Assert.Equal(0.6f, group.Alpha, 3);

        // Kill picks tweens by target: the group jumps to its end value while the label's fade
        // runs on to 0.
        clock.Tweens.Kill(group, complete: true);
        Assert.Equal(0.2f, group.Alpha, 3);
        clock.Advance(1);
        Assert.Equal(0f, label.Color.A, 3);
    }
}
