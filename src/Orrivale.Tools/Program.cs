/*
 * Entry point of the command-line tool: Main builds the command tree, hands it with the arguments
 * to Cli.Run and returns that result as the process exit code. Single commands are listed in the
 * collection initializer; those of LevelCommands arrive as a sequence, so WithAll appends them to
 * the same root afterwards.
 */
using System.CommandLine;
using Orrivale.Engine.Services;
using Orrivale.Tools.Bench;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools;

public static class Program
{
    public const string Name = "orrivale-tools";

    /// <summary>Every command of the tool; each declares its own options beside the code that uses them.</summary>
    internal static RootCommand Commands() => new RootCommand("Orrivale tools: the board engine, scheduler and rules advanced in virtual time")
    {
        Replay.Command(),
        PlayCommand.Command(),
        BenchCommand.Command(),
        TweenBench.Command(),
        SearchBench.Command(),
        CellsBench.Command(),
        Levels.GenerateLevelsCommand.Command(),
        Levels.LevelReportCommand.Command(),
        Levels.DifficultyCommand.Command(),
        Server.ServerLoad.Command(),
        StateCommand.Command(),
        KillCheck.Command(),
        KillCheck.WriterCommandLine(),
        SessionCommand.Command(),
        Sounds.MakeSoundsCommand.Command(),
    }.WithAll(Server.LevelCommands.Commands());

    public static int Main(string[] args)
    {
        try
        {
            return Cli.Run(Commands(), args, Name);
        }
        catch (UsageException e)
        {
            // Line breaks in the message become spaces, so a usage error stays one line on stderr,
            // led by the tool's name.
            Console.Error.WriteLine($"{Name}: {e.Message.ReplaceLineEndings(" ")}");
            return Cli.UsageExit;
        }
    }
}

internal static class CommandListing
{
    /// <summary>
    /// Changes the root it is given and returns that same object, which lets the call chain onto
    /// the initializer.
    /// </summary>
    public static RootCommand WithAll(this RootCommand root, IEnumerable<Command> more)
    {
        foreach (var c in more) root.Subcommands.Add(c);
        return root;
    }
}
