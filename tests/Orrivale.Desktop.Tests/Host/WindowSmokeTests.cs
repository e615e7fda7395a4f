/*
 * Runs the desktop program as a separate process with smoke options, then judges it by its exit
 * code, its printed output and the picture it saved. RunWindow picks a real or virtual display and
 * hands over to RunDesktop, which supplies a data folder, collects the output and enforces a time
 * limit. DistinctColours tells a drawn frame from a blank one. The screen walk in ShellWindowTests
 * uses the same static helpers, while PublishedWindowTests publishes the game, moves the folder
 * and starts its executable from there.
 */
using System.Diagnostics;
using Orrivale.Tests.Shared;
using Raylib_cs;

namespace Orrivale.Desktop.Tests.Host;

/// <summary>Opens the real window (under a virtual display when there is no display) and checks what it drew.</summary>
public class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the paths kept here
    /// belong to one test only.
    /// </summary>
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    internal static string DesktopDll()
    {
        // The test run has the program's assembly loaded, so its location leads to the build under
        // test whatever the current folder is.
        var dir = Path.GetDirectoryName(typeof(Orrivale.Desktop.Program).Assembly.Location)!;
        return Path.Combine(dir, "Orrivale.Desktop.dll");
    }

    internal static (int code, string output) RunWindow(params string[] args) =>
        RunDesktop(virtualDisplay: string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), args);

    /// <summary>Runs the desktop build (with a fresh data folder unless one is given) and returns its exit code and output.</summary>
    private static (int code, string output) RunDesktop(bool virtualDisplay, string[] args, Action<ProcessStartInfo>? setUp = null)
    {
        // The command becomes either dotnet with the DLL, or xvfb-run with its own options
        // followed by dotnet and the DLL. Everything xvfb-run should read itself must come before
        // the word dotnet.
        var psi = new ProcessStartInfo(virtualDisplay ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The option -a picks a free display number, so runs side by side do not clash, and -s
        // passes the screen size to the virtual server.
        // FullScreenFillsTheScreenWithTheLevelCentred expects this same 1280 × 1024.
        if (virtualDisplay)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(DesktopDll());
        // a fresh data folder holds a painted atlas (14 MB): it goes when the window is done
        string? data = args.Contains("--data-dir") ? null : Directory.CreateTempSubdirectory("orrivale-smoke-data").FullName;
        if (data != null)
        {
            // The data folder goes in before the caller's arguments. BadOptionsExitWithStatus2
            // relies on this: its --frames must stay last, with no value after it.
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs last before the start, so a test can still change the child's environment; the test
        // process keeps its own.
        setUp?.Invoke(psi);
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the window");
            // Both streams are read while the process runs. If they were read only after the wait,
            // a full pipe would block the child and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // After two minutes the whole process tree is killed, because the window may be a
            // grandchild under xvfb-run.
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the window did not exit"); }
            // Standard output comes first in full and then standard error, so the text shows order
            // within one stream but not between the two.
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            if (data != null) Remove(data);
        }
    }

    /// <summary>A path in the temporary folder for a picture or folder; the test that asks for it removes it.</summary>
    internal static string ScratchPath(string name, string extension = "") =>
        Path.Combine(Path.GetTempPath(), $"orrivale-smoke-{name}-{Guid.NewGuid():N}{extension}");

    private string Scratch(string name, string extension = "") => _temp.Keep(ScratchPath(name, extension));

    private static void Remove(string path)
    {
        // A folder still in use or protected is left behind: a failed clean-up must not hide the
        // result of the test.
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Plays level 1 (seed 7) with a smoke script up to a screenshot that must not be blank; returns the output.</summary>
    private string PlayLevelOne(string name, string[] script, int frames)
    {
        var png = Scratch(name, ".png");
        // The script's options come between the fixed level and seed and the screenshot options;
        // frames sets how far into the action the picture falls.
        var (code, output) = RunWindow(["--level", "1", "--seed", "7", .. script, "--smoke-screenshot", png, "--frames", frames.ToString()]);
        Assert.True(code == 0, $"window exited with {code}: {output}");
        Assert.True(DistinctColours(png, out _, out _) > 50, "the level frame looks blank");
        return output;
    }

    /// <summary>Distinct colours over a coarse grid of the picture; a blank or one-colour frame has one or two.</summary>
    internal static int DistinctColours(string png, out int width, out int height)
    {
        // The image is held in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var img = Raylib.LoadImage(png);
        try
        {
            width = img.Width; height = img.Height;
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7)
            {
                // Each channel keeps its top four bits, so red 200 and 207 both become 12 and
                // slight shading does not add colours. Every seventh pixel each way gives 78 × 138
                // samples for a 540 × 960 picture.
                var c = Raylib.GetImageColor(img, x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
            return seen.Count;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_instead_of_crashing()
    {
        var (code, output) = RunDesktop(virtualDisplay: false, ["--offline"], psi =>
        {
            // Both variables are removed so that the test also finds no display on a machine that
            // has one.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, code);
        Assert.Contains("no display to open the window on", output);
    }

    [Fact]
    public void TheEditorIsUsedInTheWindowAndItsSaveWritesTheLevelFile()
    {
        var folder = Directory.CreateDirectory(Scratch("edit")).FullName;
        var file = Path.Combine(folder, "level.txt");
        // The editor works on a copy, so its save does not touch the level file in the content
        // folder.
        File.Copy(Path.Combine(Orrivale.Engine.Services.ContentFolder.Locate(), "Levels", "level_3.txt"), file);
        var png = Path.Combine(folder, "editor.png");
        var (code, output) = RunWindow("--edit-file", file, "--level", "3", "--smoke-edit", "--offline", "--smoke-screenshot", png, "--frames", "2000");
        Assert.True(code == 0, $"window exited with {code}: {output}");
        Assert.Contains("edit: saved: Level saved to level.txt.", output);
        Assert.Contains("edit: test: 1 move(s) made", output);
        Assert.Contains("edit: the panel answers while the estimate runs", output);
        Assert.Contains("edit: done", output);
        // Read back from disk, so the printed message alone is not enough to pass.
        Assert.Contains("\"moveCount\":30", File.ReadAllText(file));
        Assert.True(DistinctColours(png, out _, out _) > 50, "the editor's frame looks blank");
    }

    [Fact]
    public void WindowWritesANonBlankScreenshot()
    {
        var png = Scratch("shot", ".png");
        var (code, output) = RunWindow("--smoke-screenshot", png, "--frames", "30");
        Assert.True(code == 0, $"window exited with {code}: {output}");
        Assert.True(File.Exists(png), "no screenshot written: " + output);
        int colours = DistinctColours(png, out var w, out var h);
        Assert.Equal(540, w);
        Assert.Equal(960, h);
        Assert.True(colours > 50, $"the frame looks blank ({colours} colours)");
    }

    [Fact]
    public void ALevelIsPlayedByDraggingAPiece()
    {
        var output = PlayLevelOne("move", ["--smoke-drag", "auto"], frames: 75);
        Assert.Contains("smoke drag:", output);
        Assert.Contains("moves made: 1", output);
    }

    // a canvas is a texture of another pixel format than the window's: the driver rounds a blend there a step
    // apart now and then, while a place left stale or drawn wrong is far off
    [Theory]
    [InlineData("changed", 0)]
    [InlineData("canvas", 2)]
    public void FramesDrawnOnlyWhereTheyChangedLookTheSameAsFramesDrawnWhole(string redraw, int tolerance)
    {
        // mid-move: pieces swap, break and fall, so the frames before the picture were drawn in part
        string Picture(params string[] extra)
        {
            // Each call is a process of its own with its own picture. Level, seed, drag and frame
            // count are the same, so the two runs should differ only in how they redraw.
            var png = Scratch("part", ".png");
            var (code, output) = RunWindow(["--level", "1", "--seed", "7", "--smoke-drag", "auto", "--smoke-screenshot", png, "--frames", "64", .. extra]);
            Assert.True(code == 0, $"window exited with {code}: {output}");
            return png;
        }
        var part = Raylib.LoadImage(Picture("--redraw", redraw));
        var whole = Raylib.LoadImage(Picture("--redraw", "whole"));
        try
        {
            Assert.Equal((whole.Width, whole.Height), (part.Width, part.Height));
            int differ = 0;
            for (int y = 0; y < part.Height; y++)
            for (int x = 0; x < part.Width; x++)
            {
                Color a = Raylib.GetImageColor(part, x, y), b = Raylib.GetImageColor(whole, x, y);
                // A pixel is judged by its worst channel, alpha included. With a tolerance of 2, a
                // channel of 100 against 102 passes and 100 against 103 counts as different.
                if (Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A))) > tolerance) differ++;
            }
            Assert.True(differ == 0, $"{differ} pixels differ");
        }
        finally
        {
            Raylib.UnloadImage(part);
            Raylib.UnloadImage(whole);
        }
    }

    [Fact]
    public void ABoosterIsArmedFromItsButtonAndAppliedByATap()
    {
        // The screenshot falls mid-swing, before the strike.
        var output = PlayLevelOne("booster", ["--smoke-booster", "hammer,4,4"], frames: 90);
        Assert.Contains("booster hammer used at (4, 4)", output);
        // Using a booster must not count as a move.
        Assert.Contains("moves made: 0", output);
    }

    [Fact]
    public void ACombinationPutOnTheBoardIsPlayedAndItsEffectsAllHaveALook()
    {
        var png = Scratch("combo", ".png");
        // The star at (3, 4) is dragged right onto the line piece at (4, 4), so the single move
        // made is the combination itself.
        var (code, output) = RunWindow("--level", "1", "--seed", "5", "--smoke-special", "star,3,4", "--smoke-special", "lineh,4,4",
            "--smoke-drag", "3,4,right", "--smoke-screenshot", png, "--frames", "150");
        Assert.True(code == 0, $"window exited with {code}: {output}");
        Assert.Contains("moves made: 1", output);
        Assert.DoesNotContain("smoke special:", output);
        Assert.DoesNotContain("no look for the effect", output);
    }

    [Fact]
    public void BadOptionsExitWithStatus2()
    {
        // The option is given without its value; the message must name it.
        var (code, output) = RunWindow("--frames");
        Assert.Equal(2, code);
        Assert.Contains("--frames", output);
    }

    [Fact]
    public void ADataFolderThatCannotBeUsedIsSaidAndTheGameGoesOn()
    {
        // A path beneath a plain file cannot become a folder, which makes the data folder unusable
        // whatever rights the user has.
        var file = Scratch("notafolder");
        File.WriteAllText(file, "");
        var png = Scratch("nodata", ".png");
        var (code, output) = RunWindow("--data-dir", Path.Combine(file, "sub"), "--smoke-screenshot", png, "--frames", "3");
        Assert.True(code == 0, output);
        Assert.Contains("cannot be used", output);
        Assert.True(File.Exists(png));
    }

    /// <summary>Distinct colours in a band of columns of the picture.</summary>
    internal static int DistinctColoursIn(string png, int fromX, int toX)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            // Counts colours as DistinctColours does, on a step of 5; the band is clipped to the
            // picture and toX itself is left out.
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 5)
            for (int x = Math.Max(0, fromX); x < Math.Min(img.Width, toX); x += 5)
            {
                var c = Raylib.GetImageColor(img, x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
            return seen.Count;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void FullScreenFillsTheScreenWithTheLevelCentred()
    {
        var png = Scratch("full", ".png");
        var (code, output) = RunWindow("--level", "1", "--seed", "7", "--fullscreen", "--smoke-screenshot", png, "--frames", "20");
        Assert.True(code == 0, $"window exited with {code}: {output}");
        DistinctColours(png, out var w, out var h);
        // the screen, not the 540 × 960 window in a corner
        Assert.NotEqual((540, 960), (w, h));
        // The exact size is known only for the virtual screen; on a real display it is enough that
        // the picture is not window-sized.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Equal((1280, 1024), (w, h));
        // the board sits in the middle: pieces in the centre columns, the same quiet margin on both sides
        int left = DistinctColoursIn(png, 0, w / 8), right = DistinctColoursIn(png, w - w / 8, w);
        // On a 1280 wide screen the margins are columns 0-159 and 1120-1279 and the middle is
        // 480-799. The middle must hold more than three times the colours of the busier margin.
        Assert.True(DistinctColoursIn(png, w / 2 - w / 8, w / 2 + w / 8) > 3 * Math.Max(left, right), $"no board in the middle ({left}, {right})");
        // The margins need not match exactly: with 5 colours on the right, 2 to 12 are accepted on
        // the left. The added 2 leaves room when the right has none.
        Assert.InRange(left, right / 2, right * 2 + 2);
    }
}

/// <summary>The game's screens in the real window: the walk taps the buttons where they are drawn.</summary>
public class ShellWindowTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void WindowWalksSplashTitleListLevelAndBack()
    {
        var png = _temp.Keep(WindowSmokeTests.ScratchPath("walk", ".png"));
        var (code, output) = WindowSmokeTests.RunWindow("--smoke-walk", "--smoke-screenshot", png, "--frames", "900");
        Assert.True(code == 0, $"window exited with {code}: {output}");
        // The search resumes from the last step found, so a step printed only before its
        // predecessor counts as missing.
        int at = 0;
        foreach (var step in new[] { "screen SceneTitle", "walk: tap play", "screen SceneMain", "walk: tap level 1", "screen SceneGame",
                     "walk: level 1 started", "walk: tap back to the levels", "walk: level map again", "walk: back key: exit popup open",
                     "walk: back key: exit popup closed", "walk: done: SceneSplash > SceneTitle > SceneMain > SceneGame > SceneMain" })
        {
            int found = output.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' missing or out of order in: {output}");
            at = found;
        }
        Assert.DoesNotContain("[Error]", output);
        Assert.True(WindowSmokeTests.DistinctColours(png, out _, out _) > 30, "the level map looks blank");
    }
}

/// <summary>A published game folder runs from anywhere: it carries its own content.</summary>
public sealed class PublishedWindowTests : IDisposable
{
    /// <summary>
    /// Holds the published copy, the moved copy, the data folder and the picture, so one delete
    /// clears them together.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orrivale-publish-game").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int code, string output) Run(string file, string workingDirectory, params string[] args)
    {
        // Takes the program and the working folder from the caller, since both the publish command
        // and the game itself are started through it.
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} did not finish"); }
        return (p.ExitCode, o.Result + e.Result);
    }

    [Fact]
    public void PublishedGameFolderCopiedElsewhereOpensTheGame()
    {
        // Climbs from the test's output folder to the one that holds the solution, because the
        // project path given to publish is relative to it.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Orrivale.sln"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        var published = Path.Combine(_dir, "published");
        // With --no-build the Release output must already exist; the publish only gathers it.
        var (code, output) = Run("dotnet", root, "publish", "src/Orrivale.Desktop/Orrivale.Desktop.csproj", "--no-build", "-c", "Release", "-o", published, "--nologo", "-v", "q",
            // precompiling needs a build for the machine's runtime, which --no-build does not make; the folder's content is the same
            "-p:PublishReadyToRun=false");
        Assert.True(code == 0, output);
        // Moving rather than copying leaves nothing at the published path, so a game that still
        // looked there would fail. The new parent must exist before the move.
        var moved = Path.Combine(_dir, "elsewhere", "orrivale");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(published, moved);

        var png = Path.Combine(_dir, "shot.png");
        // The folder's own executable is started, not the DLL through dotnet, and from / as
        // working folder, so content cannot be found by way of the current folder.
        var game = Path.Combine(moved, "Orrivale.Desktop");
        var args = new[] { "--data-dir", Path.Combine(_dir, "data"), "--level", "2", "--smoke-screenshot", png, "--frames", "20" };
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        (code, output) = haveDisplay ? Run(game, "/", args) : Run("xvfb-run", "/", new[] { "-a", "-s", "-screen 0 1280x1024x24", game }.Concat(args).ToArray());
        Assert.True(code == 0, output);
        Assert.DoesNotContain("No 'content' folder", output);
        Assert.True(WindowSmokeTests.DistinctColours(png, out _, out _) > 50, "the level frame looks blank");
    }
}
