using Orrivale.Desktop.Art;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

/// <summary>
/// What a frame costs (--bench-frames N): N frames each of an empty window, the level standing still and
/// the level with pieces falling (a move found by the board's own search whenever it is still), all in one
/// window of the same size and settings. Prints main-thread and whole-process CPU a frame (median and 99th
/// percentile, the GL driver's threads in the process figure) and each against the empty window. The level
/// is put on the screen as the window does (only what changed is drawn); a last row draws every frame
/// whole, as a measure of what that saves.
/// </summary>
internal static class FrameBench
{
    private const int WarmUpFrames = 60;
    private const double Step = 1 / 60.0;

    private sealed class Samples
    {
        public readonly List<double> Thread = new(), Process = new();
        public double Median(List<double> v) => Pick(v, 0.5);
        public double P99(List<double> v) => Pick(v, 0.99);

        public static double Pick(List<double> v, double q)
        {
            if (v.Count == 0) return 0;
            var sorted = v.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];
        }
    }

    public static int Run(IApp app, SpriteAtlas atlas, FontSet fonts, WindowOptions opt, ILog log)
    {
        if (!CpuClock.Available)
        {
            log.Error("the frame benchmark needs the kernel's CPU clocks (clock_gettime)");
            return 1;
        }
        var (picture, record) = Window.Drawer(app, atlas, fonts, log);
        using var presenter = new Presenter(fonts.Draw, opt.Redraw);
        using var wholly = new Presenter(fonts.Draw, Redraw.Whole);
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        app.Resize(w, h);

        bool whole = false;
        var redrawn = new List<double>();
        var outcomes = new int[Enum.GetValues<Presented>().Length];
        double clock = 0, lastShown = 0;
        void Level()
        {
            app.Update(Step);
            clock += Step;
            record(w, h);
            var done = (whole ? wholly : presenter).Present(picture, w, h, show: clock - lastShown >= Window.ShowAtLeastEvery);
            if (done == Presented.Unchanged) Raylib.PollInputEvents();
            else lastShown = clock;
            outcomes[(int)done]++;
            redrawn.Add((whole ? wholly : presenter).LastRedrawn);
        }
        void Empty() { Raylib.BeginDrawing(); Raylib.ClearBackground(WorldRenderer.ToRaylib(app.Background)); Raylib.EndDrawing(); }
        void Falling()
        {
            if (Window.PuzzleInPlay(app) is { } pm && !pm.m_isDraging && !pm.IsMovingBlockRunning && FoundMoves.All(pm) is [var m, ..] && pm.m_blocks[m.Y][m.X] is { } b)
            {
                pm.m_isDraged = false;
                pm.BlockDragged(b, m.Direction);
                pm.m_isDraged = false;
            }
            Level();
        }

        for (int i = 0; i < WarmUpFrames; i++) Level();
        // a level in play: the start popups (goals, a tutorial) tapped away, as a player does at once
        if (app is LevelApp started) started.Scene.DismissPopups();
        for (int i = 0; i < WarmUpFrames; i++) Level();
        for (int i = 0; i < WarmUpFrames / 4; i++) Empty();
        var empty = Measure(Empty, opt.BenchFrames);
        string Drawn()
        {
            var line = $"{outcomes[(int)Presented.Unchanged]} not drawn, {outcomes[(int)Presented.Shown]} shown again, {outcomes[(int)Presented.Partial]} in part, {outcomes[(int)Presented.Full]} whole" +
                FormattableString.Invariant($"; median {Samples.Pick(redrawn, 0.5) * 100:0}% of the window redrawn");
            Array.Clear(outcomes);
            redrawn.Clear();
            return line;
        }
        Drawn();
        // the empty window's clears and swaps took the kept picture away
        presenter.Forget();
        var still = Measure(Level, opt.BenchFrames);
        var stillDrawn = Drawn();
        var falling = Measure(Falling, opt.BenchFrames);
        var fallingDrawn = Drawn();
        int moved = Window.PuzzleInPlay(app)?.LevelManager.userMovedCount ?? 0;
        whole = true;
        var fallingWhole = Measure(Falling, opt.BenchFrames);
        int movedWhole = (Window.PuzzleInPlay(app)?.LevelManager.userMovedCount ?? 0) - moved;

        var lines = new List<string>
        {
            FormattableString.Invariant($"bench-frames: {opt.BenchFrames} frames each at {w}x{h}, {Settings()}; the level: {presenter.Way}"),
            $"{"",-16} {"main thread ms a frame",24} {"process ms a frame",22}   against the empty window",
            $"{"",-16} {"median",11} {"p99",12} {"median",10} {"p99",11}   main   process",
        };
        lines.Add(Row("empty window", empty, empty));
        lines.Add(Row("level, still", still, empty) + $"   ({stillDrawn})");
        lines.Add(Row("level, falling", falling, empty) + $"   ({moved} moves played; {fallingDrawn})");
        lines.Add(Row("falling, whole", fallingWhole, empty) + $"   ({movedWhole} moves played, every frame drawn whole)");
        foreach (var line in lines) Console.WriteLine(line);
        log.Info(string.Join("\n", lines));
        return 0;
    }

    private static string Settings() =>
        $"{((Window.Flags & ConfigFlags.Msaa4xHint) != 0 ? "4x multisampling" : "no multisampling")}, {SpriteAtlas.Filter.ToString().ToLowerInvariant()} filtering, " +
        "medians and 99th percentiles of CPU time";

    private static string Row(string name, Samples s, Samples empty)
    {
        double tm = s.Median(s.Thread), pm = s.Median(s.Process);
        double em = empty.Median(empty.Thread), ep = empty.Median(empty.Process);
        return FormattableString.Invariant(
            $"{name,-16} {tm * 1000,11:0.00} {s.P99(s.Thread) * 1000,12:0.00} {pm * 1000,10:0.00} {s.P99(s.Process) * 1000,11:0.00}   {tm / Math.Max(em, 1e-9),4:0.0}x  {pm / Math.Max(ep, 1e-9),5:0.0}x");
    }

    private static Samples Measure(Action frame, int frames)
    {
        var s = new Samples();
        double t0 = CpuClock.Thread(), p0 = CpuClock.Process();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            frame();
            double t1 = CpuClock.Thread(), p1 = CpuClock.Process();
            s.Thread.Add(t1 - t0);
            s.Process.Add(p1 - p0);
            (t0, p0) = (t1, p1);
        }
        return s;
    }
}
