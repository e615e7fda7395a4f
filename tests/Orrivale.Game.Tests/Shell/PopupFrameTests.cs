/*
 * Checks popups and the host that stacks them: opening order, the back key, closing, the shade
 * over the screen beneath, and the fitting of text to a width. The popup tests take a fresh host,
 * scheduler, sound and analytics recorders and a 720 by 1280 parent node from Rig, then open small
 * popups of their own through VxPopup.Create. Time stands still unless a test advances the
 * scheduler, so a closing animation can be looked at halfway. The text tests need no rig, because
 * Wrap and FitFontSize work from their arguments alone.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game.Tests.Shell;

public sealed class PopupFrameTests
{
    /// <summary>
    /// Counts the calls the base class makes, so a test can tell once from twice. The back key is
    /// counted but closes nothing, so a Probe stays on the stack until Close or the loss of its
    /// parent takes it off.
    /// </summary>
    private sealed class Probe : VxPopup
    {
        public int Backs, Starts, Destroys;
        public Probe(PopupHost host) : base(host) { Frame("Probe", new Vector2(400, 300)); }
        protected override void OnStart() => Starts++;
        protected override void OnDestroy() => Destroys++;
        public override void OnBackButtonPressed() => Backs++;
    }

    /// <summary>
    /// Closes with the animation instead of at once, which gives a test the time between the press
    /// and the end to look at.
    /// </summary>
    private sealed class Closing : VxPopup
    {
        public Button Close;
        public Closing(PopupHost host) : base(host) { Close = AddCloseButton(Frame("Closing", new Vector2(400, 300))); }
        public override void OnBackButtonPressed() => CloseWithAnimation();
    }

    /// <summary>
    /// The host gets the same scheduler the test holds, so advancing it drives the popups. The
    /// parent hangs under a Canvas, which tests reach as parent.Parent to destroy the screen or to
    /// route the pointer.
    /// </summary>
    private static (PopupHost host, Scheduler scheduler, SilentAudio audio, AnalyticsRecorder analytics, UiNode parent) Rig()
    {
        var scheduler = new Scheduler();
        var audio = new SilentAudio();
        var analytics = new AnalyticsRecorder(new MemoryLog());
        var parent = new Canvas().AddChild(new UiNode("UiPopup") { Size = new Vector2(720, 1280) });
        return (new PopupHost(scheduler, audio, analytics), scheduler, audio, analytics, parent);
    }

    [Fact]
    public void CreateReportsFillsItsParentAndStacksInOpeningOrder()
    {
        var (host, _, audio, analytics, parent) = Rig();
        var a = VxPopup.Create(new Probe(host), parent);
        var b = VxPopup.Create(new Closing(host), parent);

        Assert.Equal(new VxPopup[] { a, b }, host.listPopup);
        Assert.Equal(2, host.GetPopupCount());
        Assert.Equal(new[] { "ShowPopup_Probe", "ShowPopup_Closing" }, analytics.Records.Select(r => r.Name));
        Assert.Same(parent, a.Root.Parent);
        Assert.Equal(new Vector2(720, 1280), a.Root.Size);
        // OnStart has run by the time Create returns, as the scheduler was not advanced.
        Assert.Equal(1, a.Starts);
        Assert.Equal(2, audio.Requests.Count(r => r.Name == PopupHost.OpenSound));
    }

    [Fact]
    public void BackKeyGoesToTheTopPopupOnly()
    {
        var (host, _, _, _, parent) = Rig();
        var below = VxPopup.Create(new Probe(host), parent);
        var top = VxPopup.Create(new Probe(host), parent);
        Assert.True(host.BackButtonPressed());
        Assert.Equal((0, 1), (below.Backs, top.Backs));
        // A Probe ignores the back key, so the top one is closed by hand before the key can reach
        // the one below.
        top.Close();
        host.BackButtonPressed();
        Assert.Equal(1, below.Backs);
        below.Close();
        // False tells the caller that the stack was empty and no popup took the key.
        Assert.False(host.BackButtonPressed());
    }

    [Fact]
    public void CloseIsOnceAndAPopupDestroyedWithItsScreenLeavesTheStack()
    {
        var (host, _, _, _, parent) = Rig();
        var a = VxPopup.Create(new Probe(host), parent);
        var b = VxPopup.Create(new Probe(host), parent);
        b.Close();
        b.Close();
        Assert.True(b.isClosed);
        Assert.True(b.Root.IsDestroyed);
        Assert.Equal(1, b.Destroys);

        parent.Parent!.Destroy(); // the screen goes, taking the popup with it
        // Nobody called Close on this one: losing its screen has to mark it closed, run OnDestroy
        // once and take it off the stack.
        Assert.True(a.isClosed);
        Assert.Equal(1, a.Destroys);
        Assert.Empty(host.listPopup);
    }

    [Fact]
    public void CloseButtonPlaysTheCloseThenClosesAndRunsOnClose()
    {
        var (host, scheduler, audio, _, parent) = Rig();
        var p = VxPopup.Create(new Closing(host), parent);
        int closed = 0;
        p.onClose = () => closed++;
        p.Close.Click();
        p.Close.Click(); // a second press while it plays
        Assert.True(p.IsClosing);
        Assert.Equal(NamedAnimationsName(), p.Group.AnimationState);
        // While the animation plays the popup keeps its place on the stack, and the second press
        // has asked for no second sound.
        Assert.Single(host.listPopup);
        Assert.Single(audio.Requests, r => r.Name == PopupHost.CloseSound);

        // Sixty steps of a sixtieth make one second, enough for the animation to end and onClose
        // to run.
        for (int i = 0; i < 60; i++) scheduler.Advance(1 / 60.0);
        Assert.True(p.isClosed);
        Assert.Empty(host.listPopup);
        Assert.Equal(1, closed);
    }

    private static string NamedAnimationsName() => Orrivale.Engine.Animation.NamedAnimations.PopupClose;

    [Fact]
    public void DimKeepsThePointerOffTheScreenBeneath()
    {
        var (host, scheduler, _, _, parent) = Rig();
        var canvas = (Canvas)parent.Parent!;
        bool pressed = false;
        var under = canvas.AddChild(new Button("Under", "button") { Size = new Vector2(200, 100) });
        under.OnClick.AddListener(() => pressed = true);
        parent.SortOrder = 100;
        var input = new Orrivale.Engine.Input.PointerInput(new Orrivale.Engine.Input.PointerRouter(canvas));
        var at = canvas.NodeToScreen(under, Vector2.Zero);
        // This first press proves that the point hits the button; without it the unpressed result
        // under the popup would prove nothing.
        input.PointerDown(at, 0);
        input.PointerUp(at, 0.05);
        Assert.True(pressed);

        pressed = false;
        VxPopup.Create(new Probe(host), parent);
        input.PointerDown(at, 1);
        input.PointerUp(at, 1.05);
        Assert.False(pressed);
    }
}

public sealed class PopupTextTests
{
    /// <summary>
    /// Lines are filled with as many words as fit. A word wider than the line stays whole and runs
    /// over, as the 100 wide case shows.
    /// </summary>
    [Theory]
    [InlineData("short", 500f, 30f, "short")]
    [InlineData("one two three four five six seven", 250f, 30f, "one two three\nfour five six\nseven")]
    [InlineData("kept\nbreaks stay", 500f, 30f, "kept\nbreaks stay")]
    [InlineData("averyveryverylongword x", 100f, 30f, "averyveryverylongword\nx")]
    [InlineData("ありがとうござい", 100f, 30f, "ありが\nとうご\nざい")] // no spaces: between characters
    [InlineData("ありが。と", 100f, 30f, "ありが。\nと")] // a full stop never starts a line
    [InlineData("สวัสดี", 50f, 30f, "สวั\nสดี")] // a Thai vowel mark stays on its letter
    public void MessagesBreakAtSpacesToFitTheirWidth(string text, float width, float size, string wrapped)
    {
        Assert.Equal(wrapped, VxPopup.Wrap(text, width, size));
    }

    /// <summary>
    /// At 31.5 instead of 40 the long title just fills 410, so at full size it would be about 410 ×
    /// 40 / 31.5 = 521 wide.
    /// </summary>
    [Theory]
    [InlineData("Booster shop", 40f)] // fits: keeps its size
    [InlineData("Tienda de potenciadores", 31.5f)] // shrinks to the ribbon
    public void A_title_shrinks_only_when_it_would_run_past_its_width(string title, float expected)
    {
        float size = VxPopup.FitFontSize(title, 410f, 40f);
        Assert.Equal(expected, size, 0.1f);
        Assert.Equal(title, VxPopup.Wrap(title, 410f, size)); // and then fits on one line
    }
}
