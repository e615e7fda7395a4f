using System.Diagnostics;
using System.Numerics;
using Orrivale.Desktop.Art;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

public sealed class WindowOptions
{
    public string? ScreenshotPath;
    public int Frames = 60;
    public int Width = 540;
    public int Height = 960;
    /// <summary>A drag the window plays by itself (for the smoke test), before the screenshot.</summary>
    public SmokeDrag? SmokeDrag;
    /// <summary>Open covering the whole monitor (F11 toggles it).</summary>
    public bool FullScreen;
    /// <summary>How frames reach the window: by default only where they changed.</summary>
    public Redraw Redraw = Redraw.Changed;
    /// <summary>A booster the window uses by itself (button, then a tap on a piece), before the screenshot.</summary>
    public SmokeBooster? SmokeBooster;
    /// <summary>Where the painted atlas is kept between starts; null: painted every start.</summary>
    public string? AtlasCacheFolder;
    /// <summary>Frames of the frame-cost benchmark (0: play normally).</summary>
    public int BenchFrames;
    /// <summary>Start-up phases to print (--timings); null: not asked for.</summary>
    internal StartupTimings? Timings;
    /// <summary>Specials put on the board before the drag (a combination to look at).</summary>
    public List<SmokeSpecial> SmokeSpecials = new();
    /// <summary>The goals count as met before the drag: the move ends in the last-move bonus.</summary>
    public bool SmokeBonus;
}

/// <summary>Press a booster's button, then tap the piece at board cell (X, Y): "hammer,3,4".</summary>
public sealed record SmokeBooster(ItemType Type, int X, int Y)
{
    /// <summary>Frame at which the button is pressed; the piece is tapped a few frames later.</summary>
    public const int StartFrame = 40;
    public const int TapFrame = StartFrame + 8;

    public static bool TryParse(string text, out SmokeBooster? booster)
    {
        booster = ItemNames.TryParseUse(text, out var type, out var x, out var y) ? new SmokeBooster(type, x, y) : null;
        return booster != null;
    }

    /// <summary>The pointer at a frame of the script, or null when it is not under way.</summary>
    public (Vector2 at, bool down)? At(int frame, Func<ItemType, Vector2> buttonToScreen, Func<int, int, Vector2> cellToScreen)
    {
        int step = frame - StartFrame;
        if (step is >= 0 and < 3) return (buttonToScreen(Type), step < 2);
        step = frame - TapFrame;
        if (step is >= 0 and < 3) return (cellToScreen(X, Y), step < 2);
        return null;
    }
}

/// <summary>A special put on board cell (X, Y) before the drag: "star,3,4".</summary>
public sealed record SmokeSpecial(BlockType Kind, int X, int Y)
{
    /// <summary>Frame at which the specials are put (and the goals met): a little before the drag.</summary>
    public const int StageFrame = SmokeDrag.StartFrame - 5;

    public static bool TryParse(string text, out SmokeSpecial value)
    {
        value = null!;
        var p = text.Split(',');
        if (p.Length != 3 || SmokeStage.ParseKind(p[0]) is not { } kind || !int.TryParse(p[1], out var x) || !int.TryParse(p[2], out var y))
            return false;
        value = new SmokeSpecial(kind, x, y);
        return true;
    }
}

/// <summary>Drag the piece at board cell (X, Y) one cell in a direction: "3,4,up".</summary>
public sealed record SmokeDrag(int X, int Y, int Dx, int Dy)
{
    /// <summary>"auto": the first move the board's own move search finds when the drag begins.</summary>
    public bool Auto { get; init; }

    /// <summary>Frame at which the finger goes down; it moves over the next frames and lifts.</summary>
    public const int StartFrame = 40;

    public static bool TryParse(string text, out SmokeDrag? drag)
    {
        drag = null;
        if (text.Trim().Equals("auto", StringComparison.OrdinalIgnoreCase)) drag = new SmokeDrag(0, 0, 0, 0) { Auto = true };
        var p = text.Split(',');
        if (drag == null && p.Length == 3 && int.TryParse(p[0], out var x) && int.TryParse(p[1], out var y))
        {
            (int dx, int dy)? d = p[2].Trim().ToLowerInvariant() switch
            {
                "up" => (0, 1), "down" => (0, -1), "left" => (-1, 0), "right" => (1, 0), _ => null,
            };
            if (d is { } v) drag = new SmokeDrag(x, y, v.dx, v.dy);
        }
        return drag != null;
    }

    /// <summary>The pointer at a frame of the drag, or null when the drag is not under way.</summary>
    public (Vector2 at, bool down)? At(int frame, Func<int, int, Vector2> cellToScreen)
    {
        int step = frame - StartFrame;
        if (step < 0 || step > 8) return null;
        var from = cellToScreen(X, Y);
        var to = cellToScreen(X + Dx, Y + Dy);
        return (Vector2.Lerp(from, to, Math.Min(step, 6) / 6f), step < 8);
    }
}

/// <summary>The native window: advances the app each frame, routes the mouse as one finger, draws world then UI.</summary>
public static class Window
{
    public static bool HasDisplay(Func<string, string?> env) =>
        !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    public static int Run(Func<SpriteAtlas, IAudio, IApp> makeApp, WindowOptions opt, ILog log)
    {
        // GLFW without a display crashes inside InitWindow, before it could report anything
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            log.Error("no display to open the window on (set DISPLAY or WAYLAND_DISPLAY, or run under xvfb-run)");
            return 1;
        }
        var timings = opt.Timings;
        timings?.Mark("settings and log");
        WarmUp.Start(log);
        var atlasCache = opt.AtlasCacheFolder != null ? new AtlasCache(opt.AtlasCacheFolder, log) : null;
        SpriteAtlas.PrepareAhead(atlasCache);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Flags);
        Raylib.InitWindow(opt.Width, opt.Height, "Orrivale");
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        // the loop keeps its own time: a frame that changes nothing skips EndDrawing, where raylib would wait
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        // The pictures take a moment to draw: meanwhile the window shows the game's colour, not black.
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(WorldRenderer.ToRaylib(LevelApp.ScreenColour));
            Raylib.EndDrawing();
        }
        timings?.Mark("window");

        var atlas = SpriteAtlas.Build(atlasCache);
        foreach (var (name, why) in atlas.Failures) log.Warning($"picture '{name}' could not be drawn: {why}");
        timings?.Mark($"atlas {atlas.Source}");
        var audio = FileAudio.Open(log);
        timings?.Mark("sound");
        FontSet? fonts = null;
        try
        {
            var app = makeApp(atlas, audio);
            timings?.Mark("game");
            // the glyphs of the player's own language now, any other the first time it is drawn
            fonts = new FontSet(log, (app as GameShell)?.Native.SystemLanguage);
            timings?.Mark("fonts");
            // the atlas's pixels are on the GPU side now: hand their memory back before play begins
            Memory.ReleaseStartupGarbage();
            Memory.KeepCHeapTrimmed(TimeSpan.FromSeconds(1));
            timings?.Mark("garbage handed back");
            if (opt.BenchFrames > 0) return FrameBench.Run(app, atlas, fonts, opt, log);
            return Loop(app, atlas, fonts, audio, opt, log);
        }
        finally
        {
            // GPU and audio resources go before the window: unloading after CloseWindow crashes
            audio.Dispose();
            fonts?.Dispose();
            atlas.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void Stage(IApp app, WindowOptions opt, ILog log)
    {
        if (PuzzleInPlay(app) is not { } pm) return;
        foreach (var sp in opt.SmokeSpecials)
            if (!SmokeStage.PutSpecial(pm, sp.X, sp.Y, sp.Kind)) log.Warning($"smoke special: no plain piece on {sp.X},{sp.Y} for a {sp.Kind}");
        if (opt.SmokeBonus) SmokeStage.MeetGoals(pm);
    }

    /// <summary>The board being played: a level opened directly, or the level screen of the shell.</summary>
    internal static PuzzleManager? PuzzleInPlay(IApp app) => app switch
    {
        LevelApp level => level.Puzzle,
        GameShell shell => (shell.Screens.Current as GameScreen)?.Puzzle,
        _ => null,
    };

    /// <summary>The window's settings. No multisampling: every picture is a texture whose edges are painted
    /// soft in the atlas, so sampling each pixel four times would only cost the rasteriser twice the work.</summary>
    internal const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <summary>Full screen as a window over the whole monitor: the monitor keeps its own resolution, so the
    /// game fills it instead of keeping the window's size in a corner.</summary>
    private static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Pixels drawn to: the framebuffer's size, which follows every change of the window, also
    /// while it covers the monitor.</summary>
    private static (int w, int h) DrawingSize() => (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    private static SmokeDrag? FirstMove(IApp app, ILog log)
    {
        var moves = PuzzleInPlay(app) is { } pm ? FoundMoves.All(pm) : new List<PlayerMove>();
        if (moves.Count == 0)
        {
            log.Warning("smoke drag: the board has no move to play");
            return null;
        }
        var m = moves[0];
        var (dx, dy) = m.Direction switch
        {
            Orrivale.Engine.Input.SwipeDirection.Up => (0, 1),
            Orrivale.Engine.Input.SwipeDirection.Down => (0, -1),
            Orrivale.Engine.Input.SwipeDirection.Left => (-1, 0),
            _ => (1, 0),
        };
        log.Info($"smoke drag: {m}");
        return new SmokeDrag(m.X, m.Y, dx, dy);
    }

    private static Vector2 ButtonToScreen(IApp app, ItemType type) =>
        app is LevelApp level ? level.Canvas.NodeToScreen(level.Scene.itemBar.ButtonFor(type), Vector2.Zero) : Vector2.Zero;

    private static Vector2 CellToScreen(IApp app, int x, int y)
    {
        if (PuzzleInPlay(app) is not { } pm) return Vector2.Zero;
        var world = pm.m_blockParent.TransformPoint(pm.ExchangePos(x, y));
        return app.Camera.WorldToScreen(world);
    }

    /// <summary>What records the app's frame (world, effects, shock waves, UI) into the list a <see cref="Presenter"/>
    /// puts on the screen, for the window's loop and the frame benchmark alike.</summary>
    internal static (DrawList frame, Action<int, int> record) Drawer(IApp app, SpriteAtlas atlas, FontSet fonts, ILog log)
    {
        var widths = new TextWidths(fonts.Measure);
        var frame = new DrawList(widths.Of);
        var world = new WorldRenderer(atlas, n => log.Warning($"the atlas has no picture named '{n}'"), frame);
        var effects = new EffectRenderer(atlas, n => log.Warning($"no look for the effect '{n}'"), frame);
        world.IsCustom = EffectRenderer.IsEffect;
        bool drewEffect = false;
        world.Custom = (node, toScreen, ppu, alpha) =>
        {
            if (!EffectRenderer.IsEffect(node)) return false;
            drewEffect = true;
            // effects are timed on the clock of the board that made them (the shell runs a level on its own)
            effects.Draw(node, toScreen, ppu, alpha, (PuzzleInPlay(app)?.Context.Scheduler ?? app.Scheduler).Time);
            return true;
        };
        var masks = new BoardMasks();
        world.MaskOf = masks.Of;
        // the light behind the board shows around its cells; the cell pictures (nine tenths opaque) left a trace of it
        // under them, for a screen's worth of pixels a frame
        world.CoveredOf = n => n.Name == "BoardGlow" ? masks.Tiled : null;
        var ui = new UiRenderer(atlas, fonts, world, widths);
        var kept = new KeptWorld();
        return (frame, (w, h) =>
        {
            frame.Begin(WorldRenderer.ToRaylib(app.Background));
            var cam = app.Camera;
            masks.Update(PuzzleInPlay(app), cam);
            kept.Record(frame, app.World, cam, masks.Changed, () =>
            {
                drewEffect = false;
                world.Draw(app.World, cam.WorldToScreen, cam.PixelsPerUnit);
                return drewEffect;
            });
            effects.DrawShockWaves(app, w, h);
            if (app.Ui != null) ui.Draw(app.Ui, w, h);
        });
    }

    /// <summary>A still picture is put on the screen again this often even so: a window uncovered on a desktop
    /// without a compositor would otherwise show what covered it until the next change.</summary>
    internal const double ShowAtLeastEvery = 0.25;

    private const double FrameTime = 1 / 60.0;

    /// <summary>Seconds of play after the first frame at which --timings prints the memory in use.</summary>
    internal const double SteadySeconds = 5;

    private static int Loop(IApp app, SpriteAtlas atlas, FontSet fonts, FileAudio? audio, WindowOptions opt, ILog log)
    {
        var (picture, record) = Drawer(app, atlas, fonts, log);
        using var presenter = new Presenter(fonts.Draw, opt.Redraw);
        if (opt.FullScreen) ToggleFullScreen();
        var (w, h) = DrawingSize();
        app.Resize(w, h);

        int frame = 0;
        bool down = false;
        var clock = Stopwatch.StartNew();
        double last = 0;
        var timings = opt.Timings;
        double firstShown = 0, frameCpu = CpuClock.Thread(), dearest = 0;
        int dearestFrame = 0, firstSecondFrames = 0;
        bool inFirstSecond = timings != null, steadyPending = timings != null;
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        double lastShown = 0;
        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            double began = clock.Elapsed.TotalSeconds;
            bool show = false;
            // the window manager may have drawn over the window
            if (Raylib.IsWindowFocused() != focused || Raylib.IsWindowMinimized() != minimized)
            {
                (focused, minimized) = (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                show = true;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            // Read every frame: going full screen and back, or a resize while full screen, does not always
            // say so through the resize flag.
            if (DrawingSize() is var (nw, nh) && (nw != w || nh != h))
            {
                (w, h) = (nw, nh);
                app.Resize(w, h);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) app.Back();
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) app.Backspace();
            if (Raylib.IsKeyPressed(KeyboardKey.Enter)) app.Submit();
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) app.TextInput((char)c);

            // one finger: the first touch when there is one, else the mouse (or the scripted smoke drag)
            Vector2 p = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            bool pressed = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
            // the scripted drag is the player's first move: the start popups are tapped away before it
            if ((opt.SmokeDrag != null && frame == SmokeDrag.StartFrame || opt.SmokeBooster != null && frame == SmokeBooster.StartFrame) && app is LevelApp started) started.Scene.DismissPopups();
            if (frame == SmokeSpecial.StageFrame && (opt.SmokeSpecials.Count > 0 || opt.SmokeBonus)) Stage(app, opt, log);
            if (opt.SmokeDrag is { Auto: true } auto && frame == SmokeDrag.StartFrame) opt.SmokeDrag = FirstMove(app, log) ?? auto;
            if (opt.SmokeDrag?.At(frame, (x, y) => CellToScreen(app, x, y)) is { } scripted) (p, pressed) = scripted;
            if (opt.SmokeBooster?.At(frame, t => ButtonToScreen(app, t), (x, y) => CellToScreen(app, x, y)) is { } tapped) (p, pressed) = tapped;
            // the wheel scrolls lists (turned down, the content moves up)
            if (Raylib.GetMouseWheelMove() is var wheel && wheel != 0f) app.Wheel(p, -wheel);
            if (pressed && !down) app.PointerDown(p);
            else if (pressed) app.PointerMove(p);
            else if (down) app.PointerUp(p);
            down = pressed;

            double now = clock.Elapsed.TotalSeconds;
            // a long stall (dragging the window, a breakpoint) must not replay seconds of game at once
            double dt = opt.ScreenshotPath != null ? 1 / 60.0 : Math.Min(now - last, 0.1);
            last = now;
            app.Update(dt);
            audio?.Update((float)dt);

            record(w, h);
            show |= ScreenCapture.HasPending || opt.ScreenshotPath != null && frame + 1 >= opt.Frames || now - lastShown >= ShowAtLeastEvery;
            // a picture that did not change is not drawn again; input is read all the same
            if (presenter.Present(picture, w, h, show) == Presented.Unchanged) Raylib.PollInputEvents();
            else lastShown = now;
            ScreenCapture.TakePending(log);

            if (timings != null)
            {
                double cpu = CpuClock.Thread();
                if (frame == 0)
                {
                    timings.Mark("first frame");
                    firstShown = clock.Elapsed.TotalSeconds;
                    var line = timings.Report(timings.Now);
                    Console.WriteLine(line);
                    log.Info(line);
                }
                else if (inFirstSecond)
                {
                    firstSecondFrames++;
                    if (cpu - frameCpu > dearest) (dearest, dearestFrame) = (cpu - frameCpu, frame);
                    if (clock.Elapsed.TotalSeconds - firstShown >= 1.0 || opt.ScreenshotPath != null && frame + 1 >= opt.Frames)
                    {
                        inFirstSecond = false;
                        var line = FormattableString.Invariant(
                            $"first second: {firstSecondFrames} frames after the first, the dearest {dearest * 1000:0.0} ms of main-thread CPU (frame {dearestFrame}); {StartupTimings.ResidentNow()} resident");
                        Console.WriteLine(line);
                        log.Info(line);
                    }
                }
                else if (steadyPending && clock.Elapsed.TotalSeconds - firstShown >= SteadySeconds)
                {
                    // what a player's window holds once the start is over, not its peak while starting
                    steadyPending = false;
                    var line = FormattableString.Invariant($"after {SteadySeconds:0} s: {Memory.Report()}; {atlas.UploadedCount} pictures on the GPU");
                    Console.WriteLine(line);
                    log.Info(line);
                }
                frameCpu = cpu;
            }

            frame++;
            if (opt.ScreenshotPath != null && frame >= opt.Frames)
            {
                bool ok = ScreenCapture.WriteScreen(opt.ScreenshotPath, rgb: false, out var why);
                if (why != null) log.Error($"the screenshot folder cannot be made: {why}");
                if (!ok) { log.Error($"could not write the screenshot '{opt.ScreenshotPath}'"); return 1; }
                log.Info($"screenshot written to {opt.ScreenshotPath} after {frame} frames");
                if (PuzzleInPlay(app) is { } played) log.Info($"moves made: {played.LevelManager.userMovedCount}");
                ReportEnd(timings, frame, atlas, log);
                return 0;
            }
            double left = began + FrameTime - clock.Elapsed.TotalSeconds;
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        ReportEnd(timings, frame, atlas, log);
        return 0;
    }

    private static void ReportEnd(StartupTimings? timings, int frames, SpriteAtlas atlas, ILog log)
    {
        if (timings == null) return;
        var line = FormattableString.Invariant($"at the end ({frames} frames): {Memory.Report()}; {atlas.UploadedCount} pictures on the GPU");
        Console.WriteLine(line);
        log.Info(line);
    }
}
