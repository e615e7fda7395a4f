using System.CommandLine;

namespace Orrivale.Server;

/// <summary>The server's command line: a bad option or command is said on one line, exit 2, as the game's
/// and the tools' are, not with the whole help text.</summary>
public static class ServerCli
{
    public const string Name = "orrivale-server";
    public const int UsageExit = 2;

    public static async Task<int> Run(RootCommand root, IReadOnlyList<string> args, TextWriter? error = null)
    {
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is not { ClearsParseErrors: true } && result.Errors.Count > 0)
        {
            (error ?? Console.Error).WriteLine($"{Name}: {Problem(result)} (--help lists the options)");
            return UsageExit;
        }
        return await result.InvokeAsync();
    }

    /// <summary>The first problem of a failed parse, on one line.</summary>
    public static string Problem(ParseResult result)
    {
        var command = result.CommandResult.Command;
        bool needsCommand = command.Subcommands.Count > 0 && command.Action == null;
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return needsCommand ? $"unknown command '{token}' (commands: {Names(command)})" : $"unknown option '{token}'";
        }
        if (needsCommand) return $"no command given (commands: {Names(command)})";
        return result.Errors[0].Message.ReplaceLineEndings(" ");
    }

    private static string Names(Command c) => string.Join(", ", c.Subcommands.Where(s => !s.Hidden).Select(s => s.Name));
}
