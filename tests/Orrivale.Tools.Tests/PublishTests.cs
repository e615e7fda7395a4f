/*
 * Publishes the tools, moves the published folder elsewhere and runs the tool from there, to show
 * that it finds its content beside itself. RepositoryRoot locates the solution to publish from,
 * and Run starts each outside process and collects its output. SessionCommand-style calls inside
 * the test process would not show this, since the moved executable itself has to start.
 */
using System.Diagnostics;

namespace Orrivale.Tools.Tests;

/// <summary>A published tools folder runs from anywhere: it carries its own content.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orrivale-publish").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // during cleanup is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file. At the top of
    /// the drive Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrivale.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Orrivale.sln above the tests");
    }

    internal static (int code, string output) Run(string file, string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left until after the wait, the
        // child could fill that pipe and block, and neither side would finish.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // After two minutes the process is killed along with its children, so a hung tool leaves
        // nothing running behind the tests.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} did not finish"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void PublishedToolsFolderCopiedElsewherePlaysLevels()
    {
        // Because of --no-build, a Release build has to exist before this test runs.
        var published = Path.Combine(_dir, "published");
        // the build is already done by the test run: publishing only gathers it, with the content folder
        var (code, output) = Run("dotnet", RepositoryRoot(), "publish", "src/Orrivale.Tools/Orrivale.Tools.csproj", "--no-build", "-c", "Release",
            "-o", published, "--nologo", "-v", "q");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(published, "content", "Levels", "level_1.txt")), "no content in the published folder");

        var moved = Path.Combine(_dir, "elsewhere", "orrivale-tools");
        // Directory.Move needs the target's parent to exist and the target itself not to, so only
        // the parent is created.
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(published, moved);
        // The tool is started with the root as its working directory, so a content path relative
        // to the current folder or the repository would not be found.
        var tool = Path.Combine(moved, "Orrivale.Tools");
        (code, output) = Run(tool, "/", "play", "--levels", "1-2", "--games", "1", "--seed", "3", "--jobs", "1");
        Assert.True(code == 0, output);
        Assert.Contains("total: 2 games", output);
        // An empty data folder stores no coins, so the 1000 expected below is the starting amount
        // of a new player.
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        (code, output) = Run(tool, "/", "state", "--data-dir", data, "get", "COIN");
        Assert.Equal((0, "1000"), (code, output.Trim()));
    }
}
