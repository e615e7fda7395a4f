using System.Diagnostics;
using System.Numerics;
using Orrivale.Desktop.Art;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Raylib_cs;

namespace Orrivale.Desktop.Host;

public sealed class WindowOptions
{
    public string? ScreenshotPath;
    public int Frames = 60;
    public int Width = 540;
    public int Height = 960;
}

/// <summary>The native window: advances the app each frame, routes the mouse as one finger, draws world then UI.</summary>
public static class Window
{
    public static int Run(Func<SpriteAtlas, IAudio, IApp> makeApp, WindowOptions opt, ILog log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(opt.Width, opt.Height, "Orrivale");
        if (!Raylib.IsWindowReady())
        {
            log.Error("the window could not be opened (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit

        var atlas = SpriteAtlas.Build();
        foreach (var (name, why) in atlas.Failures) log.Warning($"picture '{name}' could not be drawn: {why}");
        var fonts = new FontSet(log);
        var audio = SynthAudio.Open(log);
        try
        {
            return Loop(makeApp(atlas, audio), atlas, fonts, audio as SynthAudio, opt, log);
        }
        finally
        {
            // GPU and audio resources go before the window: unloading after CloseWindow crashes
            (audio as SynthAudio)?.Dispose();
            fonts.Dispose();
            atlas.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(IApp app, SpriteAtlas atlas, FontSet fonts, SynthAudio? audio, WindowOptions opt, ILog log)
    {
        var world = new WorldRenderer(atlas, n => log.Warning($"the atlas has no picture named '{n}'"));
        var ui = new UiRenderer(atlas, fonts, world);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        app.Resize(w, h);

        int frame = 0;
        bool down = false;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsWindowResized())
            {
                w = Raylib.GetScreenWidth(); h = Raylib.GetScreenHeight();
                app.Resize(w, h);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) app.Back();
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) app.Backspace();
            if (Raylib.IsKeyPressed(KeyboardKey.Enter)) app.Submit();
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) app.TextInput((char)c);

            // one finger: the first touch when there is one, else the mouse
            Vector2 p = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            bool pressed = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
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

            Raylib.BeginDrawing();
            Raylib.ClearBackground(WorldRenderer.ToRaylib(app.Background));
            var cam = app.Camera;
            world.Draw(app.World, cam.WorldToScreen, cam.PixelsPerUnit);
            if (app.Ui != null) ui.Draw(app.Ui, w, h);
            Raylib.EndDrawing();

            frame++;
            if (opt.ScreenshotPath != null && frame >= opt.Frames)
            {
                var img = Raylib.LoadImageFromScreen();
                var dir = Path.GetDirectoryName(Path.GetFullPath(opt.ScreenshotPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                bool ok = Raylib.ExportImage(img, opt.ScreenshotPath);
                Raylib.UnloadImage(img);
                if (!ok) { log.Error($"could not write the screenshot '{opt.ScreenshotPath}'"); return 1; }
                log.Info($"screenshot written to {opt.ScreenshotPath} after {frame} frames");
                return 0;
            }
        }
        return 0;
    }
}
