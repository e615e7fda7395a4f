/*
 * Checks three promises of the logging code: a file log loses no lines under parallel writers,
 * Once suppresses repeats, and the default logger can be swapped for a scope. The file test
 * disposes the log before reading it back; the others capture entries in memory.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Engine.Tests.Services;

public sealed class LogTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void FileGetsEveryLineAtOrAboveTheLevelFromManyThreads()
    {
        using (var log = new Log(_dir.File("orrivale.log"), toStderr: false, minLevel: LogLevel.Info))
        {
            log.Debug("hidden");
            // 400 parallel warnings plus the final error make the 401 lines expected; the debug
            // line falls below Info.
            Parallel.For(0, 400, i => log.Warning($"line {i}"));
            log.Error("last");
        }
        var lines = File.ReadAllLines(_dir.File("orrivale.log"));
        Assert.Equal(401, lines.Length);
        Assert.Equal(400, lines.Count(l => l.Contains("[Warning] line ")));
        Assert.EndsWith("[Error] last", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("hidden"));
    }

    [Fact]
    public void OnceWritesARepeatedMessageOnlyOncePerLogger()
    {
        var first = new MemoryLog();
        var second = new MemoryLog();
        for (var i = 0; i < 3; i++)
        {
            first.Once(LogLevel.Warning, "missing sprite block_9");
            // Repeats are judged by the key when one is given, so tries 0, 1 and 2 count as one
            // message and the first text is kept.
            first.Once(LogLevel.Warning, $"missing sprite (try {i})", key: "sprite");
        }
        second.Once(LogLevel.Warning, "missing sprite block_9");

        Assert.Equal(new[] { "missing sprite block_9", "missing sprite (try 0)" }, first.Entries.Select(e => e.Message));
        Assert.Single(second.Entries);
    }

    [Fact]
    public void DefaultCanBeSwappedAndRestored()
    {
        var before = Log.Default;
        var capture = new MemoryLog();
        // Disposing the result of Log.Use must restore the very same instance.
        using (Log.Use(capture))
            Assert.Same(capture, Log.Default);
        Assert.Same(before, Log.Default);
    }
}
