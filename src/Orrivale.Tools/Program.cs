using System.CommandLine;
using Orrivale.Engine.Services;
using Orrivale.Tools.Bench;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools;

public static class Program
{
    public const string Name = "orrivale-tools";

    /// <summary>Every command of the tool; each declares its own options beside the code that uses them.</summary>
    internal static RootCommand Commands() => new("Orrivale tools: the board engine, scheduler and rules advanced in virtual time")
    {
        Replay.Command(),
        PlayCommand.Command(),
        BenchCommand.Command(),
        TweenBench.Command(),
        SearchBench.Command(),
        Levels.GenerateLevelsCommand.Command(),
    };

    public static int Main(string[] args)
    {
        try
        {
            return Cli.Run(Commands(), args, Name);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{Name}: {e.Message.ReplaceLineEndings(" ")}");
            return Cli.UsageExit;
        }
    }
}
