using Orrivale.Tools.Bench;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools;

public static class Program
{
    private const string Commands = "replay, play, bench, tween-bench, search-bench";

    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage($"no command given (commands: {Commands})");
        var rest = args[1..];
        try
        {
            return args[0] switch
            {
                "replay" => Replay.Run(rest),
                "play" => PlayCommand.Run(rest),
                "bench" => BenchCommand.Run(rest),
                "tween-bench" => TweenBenchCommand(rest),
                "search-bench" => SearchBench.Run(rest),
                _ => Usage($"unknown command '{args[0]}' (commands: {Commands})"),
            };
        }
        catch (UsageException e)
        {
            return Usage(e.Message);
        }
    }

    private static int TweenBenchCommand(string[] argv)
    {
        var a = new Args(argv, new[] { "--tweens", "--frames" }, Array.Empty<string>());
        return TweenBench.Run(a.Int("--tweens", 5000, min: 1), a.Int("--frames", 600, min: 1));
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"orrivale-tools: {problem}");
        return 2;
    }
}
