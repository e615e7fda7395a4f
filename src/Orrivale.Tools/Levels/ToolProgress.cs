using System.Collections.Concurrent;
using Spectre.Console;

namespace Orrivale.Tools.Levels;

/// <summary>
/// The progress bar of a long run (generation, the report, the soak), drawn on stderr so the results on
/// stdout stay clean for scripts. Without a terminal it prints a line now and then instead.
/// </summary>
public static class ToolProgress
{
    /// <summary>Runs the work with a bar of total steps; the work calls its argument once a step is done
    /// (from any thread).</summary>
    public static void Run(string description, int total, Action<Action> work)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(description, maxValue: Math.Max(1, total));
                work(() => task.Increment(1));
            });
    }

    /// <summary>Runs the body on every item, on up to jobs threads, with a bar of one step an item. Items are
    /// handed out one at a time in their order, so a few long ones do not pile up on one thread.</summary>
    public static void ForEach<T>(string description, IReadOnlyList<T> items, int jobs, Action<T> body) =>
        Run(description, items.Count, step =>
            Parallel.ForEach(Partitioner.Create(items, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = jobs }, item => { body(item); step(); }));
}
