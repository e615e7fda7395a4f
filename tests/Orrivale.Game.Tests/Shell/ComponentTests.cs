/*
 * Tests small shell components one at a time: number counting, safe areas, drag threshold, screen
 * scaling, timed removal, animation callbacks, the indicator, locales, the player folder and
 * analytics. The timed ones share no clock: each test makes its own Scheduler and advances it by
 * hand, so nothing waits for real time. The tests that write files use a temporary folder and
 * delete it in a finally block, after the objects holding files in it have been disposed.
 */
using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game.Tests.Shell;

public sealed class ComponentTests
{
    /// <summary>
    /// Advances frame by frame until the time is covered, so a span that is no whole number of
    /// frames is rounded up: 0.04 s takes three frames of 1/60 s. The small margin keeps summing
    /// errors from adding one frame too many.
    /// </summary>
    private static void Run(Scheduler s, double seconds, double frame = 1 / 60.0)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) s.Advance(frame);
    }

    [Fact]
    public void CountAddsOneEveryTwentiethOfASecondFrom1000To1050()
    {
        var scheduler = new Scheduler();
        var anim = new VxAnimation(scheduler);
        var label = new Text("coins", "1 000");
        // Fifty steps in 2.5 s make one step each 0.05 s. The first falls at the start, so 49
        // remain, and the 3 s sampled below are enough for them.
        anim.AnimateNumberUGUI(label, 1000, 1050, 2.5f, 0f, "N0");
        Assert.Equal("1 001", label.Value); // with no delay the first step is at once
        var seen = new List<(double t, string v)>();
        string last = label.Value;
        for (int i = 0; i < 300; i++)
        {
            scheduler.Advance(0.01);
            // Notes the time only when the text changes, and updates last within the same
            // expression.
            if (label.Value != last) seen.Add((scheduler.Time, last = label.Value));
        }
        Assert.Equal("1 002", seen[0].v);
        Assert.InRange(seen[0].t, 0.049, 0.061);
        Assert.Equal("1 050", label.Value);
        Assert.Equal(49, seen.Count);
        // sampled every 0.01 s: each step lands within a sample of its time, and they average 0.05 s apart
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i].t - seen[i - 1].t, 0.039, 0.061);
        Assert.Equal(0.05, (seen[^1].t - seen[0].t) / (seen.Count - 1), 3);
    }

    [Fact]
    public void ASecondCountOnTheSameLabelStopsTheFirstAtItsNextStep()
    {
        var scheduler = new Scheduler();
        var anim = new VxAnimation(scheduler);
        var label = new Text("coins", "0");
        anim.AnimateNumberUGUI(label, 0, 100, 1f, 0f);
        Run(scheduler, 0.2);
        // Starts at 0.2 s with a delay of 0.8 s, so it writes nothing before 1.0 s. The readings
        // at about 0.65 s and 0.7 s fall into that gap and would differ if the first count were
        // still running.
        anim.AnimateNumberUGUI(label, 500, 400, 1f, 0.8f);
        Run(scheduler, 0.45);
        var frozen = label.Value;
        Run(scheduler, 0.04);
        Assert.Equal(frozen, label.Value); // the first stopped, the second still waits for its delay
        Run(scheduler, 2);
        Assert.Equal("400", label.Value);
    }

    /// <summary>
    /// The cases are a count with nothing to do, one far too long for a step per number in half a
    /// second, and one that runs down below zero.
    /// </summary>
    [Theory]
    [InlineData(10, 10, "10")]
    [InlineData(0, 12345, "12 345")]
    [InlineData(5, -3, "-3")]
    public void CountEndsOnItsTargetWhateverTheStep(int from, int to, string shown)
    {
        var scheduler = new Scheduler();
        var label = new Text("n", "x");
        new VxAnimation(scheduler).AnimateNumberUGUI(label, from, to, 0.5f, 0f);
        Run(scheduler, 2);
        // With equal ends the label is never written and keeps its "x".
        Assert.Equal(from == to ? "x" : shown, label.Value);
    }

    [Fact]
    public void SafeAreaAwayFromTheBottomIsPushedUpAndTaller()
    {
        var r = ScreenSafeArea.GetSafeArea(new RectF(0, 80, 1080, 2200));
        // The bottom edge at 80 moves up by 13 and the height grows by 26. An area that starts at
        // 0 comes back unchanged.
        Assert.Equal(new RectF(0, 93, 1080, 2226), r);
        Assert.Equal(new RectF(0, 0, 1080, 1920), ScreenSafeArea.GetSafeArea(new RectF(0, 0, 1080, 1920)));

        // An area that fills the window needs no anchors, which is reported as null.
        Assert.Null(VxSafeAreaUI.Anchors(new RectF(0, 0, 540, 960), 540, 960));
        var a = VxSafeAreaUI.Anchors(new RectF(0, 80, 1080, 2200), 1080, 2340)!.Value;
        Assert.Equal(93f / 2340f, a.min.Y, 5);
        Assert.Equal(2226f / 2340f, a.max.Y, 5);

        var parent = new UiNode("p") { Size = new Vector2(720, 1560) };
        var panel = parent.AddChild(new UiNode("panel") { Size = new Vector2(720, 1560) });
        VxSafeAreaUI.Apply(panel, parent, new RectF(0, 80, 1080, 2200), 1080, 2340);
        Assert.True(panel.Size.Y < 1560);
        Assert.Equal(720, panel.Size.X, 3);
    }

    /// <summary>
    /// Half a centimetre is 0.5 / 2.54 inch. At 96 dpi that is 18.9 pixels, at 160 it is 31.5 and
    /// at 480 it is 94.5; the fraction is cut off, not rounded, giving 18, 31 and 94.
    /// </summary>
    [Theory]
    [InlineData(96f, 18)]
    [InlineData(160f, 31)]
    [InlineData(480f, 94)]
    public void DragThresholdIsHalfACentimetreInWholePixels(float dpi, int pixels)
    {
        var input = new PointerInput(new PointerRouter(new Canvas()));
        Assert.Equal(pixels, EventSystemDragModifier.Apply(input, dpi));
        Assert.Equal(pixels, input.Gestures.DragThresholdPixels);
    }

    /// <summary>
    /// The longer side is brought to 1280 and the other follows with the same rate, cut to whole
    /// pixels: 1440 * 1280 / 2960 = 622.7 becomes 622. A screen already at 1280 keeps its size and
    /// a rate of 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280f / 1920f, 1280, 720)]
    [InlineData(1080, 1920, 1280f / 1920f, 720, 1280)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(2960, 1440, 1280f / 2960f, 1280, 622)]
    public void LargePhoneScreensRunAt1280OnTheLongerSide(int w, int h, float rate, int nw, int nh)
    {
        var r = Splash.ScaledResolution(w, h);
        Assert.Equal(rate, r.rate);
        Assert.Equal((nw, nh), (r.width, r.height));
        if (w == 1920) Assert.Equal(0.6666667f, r.rate);
    }

    [Fact]
    public void AutoDestroyRemovesItsNodeWithinItsTimes()
    {
        var scheduler = new Scheduler();
        // A fixed seed keeps the twenty drawn times the same in each run, so a failure can be
        // repeated.
        var random = new SeededRandom(4);
        for (int i = 0; i < 20; i++)
        {
            var node = new SceneNode("fx");
            var c = AutoDestroy.Start(node, scheduler, random, 0.2f, 0.6f);
            Assert.InRange(c.destroyTime, 0.2f, 0.6f);
            // Stops 0.01 s before the drawn time and then passes it by 0.01 s, which pins the
            // removal to that moment and not just to the allowed range.
            scheduler.Advance(c.destroyTime - 0.01);
            Assert.False(node.IsDestroyed);
            scheduler.Advance(0.02);
            Assert.True(node.IsDestroyed);
        }
    }

    [Fact]
    public void AnimatorCallbackWaitsTheAnimationsLengthAndStopCancelsIt()
    {
        var scheduler = new Scheduler();
        var animations = new NamedAnimations(scheduler);
        var node = new SceneNode("hammer");
        var cb = new AnimatorCallback(node, animations, scheduler);
        int calls = 0;
        cb.Play(NamedAnimations.Hammer, () => calls++);
        // The two runs bracket the hammer's length between 2.0 and 2.3 s, so a change to that
        // animation's length can break this test.
        Run(scheduler, 2.0);
        Assert.Equal(0, calls);
        Run(scheduler, 0.3);
        Assert.Equal(1, calls);

        // An unknown clip has no length to wait for, but its callback must still come, or a caller
        // waiting for it would hang.
        cb.Play("NoSuchClip", () => calls++);
        scheduler.Advance(0.01);
        scheduler.Advance(0.01);
        Assert.Equal(2, calls);

        cb.Play(NamedAnimations.PopupOpen, () => calls++);
        // Stopping drops the pending callback for good: a full second later the count is
        // unchanged.
        cb.Stop();
        Run(scheduler, 1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AutoLoaderMakesItsChildWhenEnabledAndDropsItWhenDisabled()
    {
        var parent = new UiNode("slot") { Size = new Vector2(300, 200) };
        // The child is made with a wrong position and scale on purpose, to show that the loader
        // resets both and stretches it to the slot's 300 by 200.
        var loader = new VxAutoLoader(parent, () => new UiNode("badge") { LocalPosition = new Vector2(9, 9), LocalScale = new Vector2(3, 3) });
        loader.OnEnable();
        // Enabling twice must not make a second child.
        loader.OnEnable();
        var child = Assert.Single(parent.Children);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(300, 200)), (child.LocalPosition, child.LocalScale, ((UiNode)child).Size));
        loader.OnDisable();
        Assert.True(child.IsDestroyed);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void IndicatorShowsDimsFlashesAndHides()
    {
        var scheduler = new Scheduler();
        var canvas = new Canvas();
        var ind = new Indicator(scheduler, canvas, new ScreenLoader(new MemoryLog()));
        Assert.False(ind.IsActive());
        ind.Show(black: true);
        Assert.True(ind.IsActive());
        Assert.True(ind.imgBlack.Active);
        Assert.Equal(50f / 255f, ind.imgBlack.Color.A, 5);
        // Hide also takes the black layer away, so a later Show without it starts clean.
        ind.Hide();
        Assert.False(ind.IsActive() || ind.imgBlack.Active);
        ind.Show(black: false);
        Assert.False(ind.imgBlack.Active);

        ind.ShowNetwork();
        Assert.True(ind.networkIndicator.Active);
        ind.HideNetwork();
        Assert.False(ind.networkIndicator.Active);

        // The flash is sampled three times: still invisible at 0.1 s, at its peak of 0.8 by 0.3 s,
        // and gone again by 0.6 s.
        ind.ShowWhiteEffect(0.8f, 0.2f, 0.1f);
        Run(scheduler, 0.1);
        Assert.Equal(0f, ind.imgWhite.Color.A, 2);
        Run(scheduler, 0.2);
        Assert.Equal(0.8f, ind.imgWhite.Color.A, 1);
        Run(scheduler, 0.3);
        Assert.Equal(0f, ind.imgWhite.Color.A, 2);
    }

    /// <summary>
    /// Both separators are accepted and the letter case is put right, so EN_gb becomes en-GB. A
    /// missing country, a third part, digits or path characters give null.
    /// </summary>
    public static TheoryData<string, string?> Locales => new()
    {
        { "de_DE", "de-DE" }, { "ko_KR", "ko-KR" }, { "en-US", "en-US" }, { "EN_gb", "en-GB" },
        { "xx", null }, { "", null }, { "de_DE_x", null }, { "12_34", null }, { "../etc", null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void LocalesAreLanguageAndCountry(string text, string? culture)
    {
        Assert.Equal(culture, VxNative.ParseLocale(text)?.Name);
    }

    [Fact]
    public void PlayerFolderTakesCountryAndLanguageFromTheLocale()
    {
        using var files = PlayerFolder.Open(null, new CultureInfo("ko-KR"), new MemoryLog());
        Assert.Equal(("KR", "Korean"), (files.Native.UserLocaleCountryCode, files.Native.SystemLanguage));
        Assert.False(files.KeepsWrites);
        // Without a folder nothing is kept, and the consent default depends on the country: taken
        // as given for Korea, still to be asked for in Germany.
        Assert.True(files.NewGameData().IsGDPRAccept);
        using var german = PlayerFolder.Open(null, new CultureInfo("de-DE"), new MemoryLog());
        Assert.False(german.NewGameData().IsGDPRAccept);
    }

    [Fact]
    public void GameOnAFolderKnowsTheFolderAndTheDevice()
    {
        var dir = Directory.CreateTempSubdirectory("orrivale-player").FullName;
        try
        {
            using var files = PlayerFolder.Open(dir, new CultureInfo("fr-FR"), new MemoryLog());
            using var shell = files.MakeShell(null, 540, 960, 1);
            Assert.Equal(dir, shell.Setup.DataFolder);
            // The shell's device id must be the one stored in the folder, which ties the identity
            // to the player's data.
            Assert.Equal(File.ReadAllText(Path.Combine(dir, DeviceInfo.IdFileName)).Trim(), shell.Setup.DeviceId);
            Assert.Equal("FR", shell.Native.UserLocaleCountryCode);
            Assert.True(files.KeepsWrites);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnalyticsGoToTheLogAndOneJsonLineEach()
    {
        var dir = Directory.CreateTempSubdirectory("orrivale-analytics").FullName;
        try
        {
            var log = new MemoryLog();
            // The inner block closes the recorder before the file is read back, so the lines are
            // complete on disk.
            using (var a = AnalyticsRecorder.InFolder(dir, log))
            {
                a.LogEvent("ShowPopup_PopupExit");
                a.LogEvent("level_start", "level", 7L);
                a.LogEvent("ratio", "value", 0.5);
                a.LogScreenView("Title", "Title");
                a.SetUserProperty("Language", "Français \"quoted\"");
                a.TrackEvent("af_level", new Dictionary<string, string> { ["lvl"] = "3" });
            }
            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsRecorder.FileName));
            Assert.Equal(6, lines.Length);
            var docs = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            // Each kind of call is told apart by its "kind" field, and the lines keep the order of
            // the calls.
            Assert.Equal(new[] { "event", "event", "event", "screen_view", "user_property", "attribution" }, docs.Select(d => d.GetProperty("kind").GetString()));
            // Values keep their type in the JSON: the long is read back as a number, while the "3"
            // given as text stays a string.
            Assert.Equal(7, docs[1].GetProperty("values").GetProperty("level").GetInt64());
            Assert.Equal("Français \"quoted\"", docs[4].GetProperty("values").GetProperty("value").GetString());
            Assert.Equal("3", docs[5].GetProperty("values").GetProperty("lvl").GetString());
            Assert.Equal(6, log.Entries.Count(e => e.Message.StartsWith("analytics:")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnalyticsFileThatCannotBeOpenedIsSaidOnceAndEventsStillReachTheLog()
    {
        var log = new MemoryLog();
        // Relies on /proc refusing new folders, as it does on Linux. The failure must not throw;
        // it costs one warning, not one per event, and both events are still recorded.
        using var a = new AnalyticsRecorder("/proc/orrivale-no-such/analytics.jsonl", log);
        a.LogEvent("x");
        a.LogEvent("y");
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(2, a.Records.Count);
    }
}
