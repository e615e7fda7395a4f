/*
 * Swaps the process-wide console writers for string writers, reads both texts after Main has
 * returned, and restores the old writers even when Main throws.
 */
namespace Orrivale.Tools.Tests;

/// <summary>Runs one tools command with the console captured.</summary>
internal static class ToolRun
{
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(o);
        Console.SetError(e);
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }
}
