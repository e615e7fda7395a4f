using Orrivale.Tools.Bench;

namespace Orrivale.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage("no command given");
        try
        {
            return args[0] switch
            {
                "tween-bench" => TweenBench.Run(IntOpt(args, "--tweens", 5000), IntOpt(args, "--frames", 600)),
                _ => Usage($"unknown command '{args[0]}'"),
            };
        }
        catch (ArgumentException e)
        {
            return Usage(e.Message);
        }
    }

    internal static int IntOpt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var v)) throw new ArgumentException($"{name} needs an integer");
        return v;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"orrivale-tools: {problem} (commands: tween-bench)");
        return 2;
    }
}
