/*
 * Builds four commands that work on a game server's levels: two copy server data into the local
 * content folder, one converts imported stages and saves them on the server, and one reorders
 * levels there. Each builder creates its own options and an action that hands a callback to
 * ServerTool.Run, which signs in first and turns the callback's true or false into exit code 0 or
 * 1. Inside the callback a LevelServer call reports through done, and Turn advances the scheduler
 * until that happens or its time limit passes.
 */
using System.CommandLine;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Server;

/// <summary>The developer operations on the server's level store, each a command that signs in first.</summary>
public static class LevelCommands
{
    public static IEnumerable<Command> Commands() => new[] { FetchLevels(), FetchList(), Convert(), Shuffle() };

    /// <summary>
    /// Picks the folder in order: the path given, then ContentFolder's own search, then a search
    /// from the current directory. A given path is only made absolute here. The callers evaluate
    /// this within the operation, so a folder that is not found is reported after the sign-in.
    /// </summary>
    private static string Content(string? given) =>
        given != null ? Path.GetFullPath(given) : ContentFolder.Find() ?? ContentFolder.Find(Environment.CurrentDirectory)
            ?? throw new Headless.UsageException("the content folder was not found; pass --content");

    private static Command FetchLevels()
    {
        var server = ServerTool.ServerOption();
        var name = ServerTool.NameOption();
        var content = ServerTool.ContentOption();
        var c = new Command("FetchServerLevels", "Copy every level document of the server into content/Levels") { server, name, content };
        c.SetAction(r => ServerTool.Run(r.GetValue(server)!, r.GetValue(name)!, t =>
        {
            var n = t.Turn<int>(done => new LevelServer(t.Www, t.Log).FetchServerLevels(Content(r.GetValue(content)), done));
            // Turn gives null when no count came in time: it prints as 0, and null > 0 is false,
            // so the command fails just as it does for zero documents.
            Console.WriteLine($"{n ?? 0} level documents written");
            return n > 0;
        }));
        return c;
    }

    private static Command FetchList()
    {
        var server = ServerTool.ServerOption();
        var name = ServerTool.NameOption();
        var content = ServerTool.ContentOption();
        var c = new Command("FetchServerLevelList", "Write the server's level list to content/LevelInfo.txt") { server, name, content };
        c.SetAction(r => ServerTool.Run(r.GetValue(server)!, r.GetValue(name)!, t =>
        {
            // Comparing with true folds no answer (null) into a refusal (false).
            var ok = t.Turn<bool>(done => new LevelServer(t.Www, t.Log).FetchServerLevelList(Content(r.GetValue(content)), done)) == true;
            Console.WriteLine(ok ? "level list written" : "the server gave no level list");
            return ok;
        }));
        return c;
    }

    private static Command Convert()
    {
        var server = ServerTool.ServerOption();
        var name = ServerTool.NameOption();
        var min = Cli.Int("--min", "first stage", null, 1, 100_000);
        var max = Cli.Int("--max", "last stage", null, 1, 100_000);
        var table = Cli.Text("--table", "the imported stage table (the server knows which)", required: true);
        var c = new Command("ConvertQuarryMapData", "Convert stages of an imported table into level documents and save them on the server")
            { server, name, min, max, table };
        c.SetAction(r => ServerTool.Run(r.GetValue(server)!, r.GetValue(name)!, t =>
        {
            var levels = new List<LevelData>();
            var saved = new List<int>();
            var refused = new List<int>();
            // Two callbacks report here: the one with the converted levels ends Turn through
            // done(true), while the per-stage one files each id under saved or refused and may
            // still be called after Turn has returned.
            var ok = t.Turn<bool>(done => new LevelServer(t.Www, t.Log).ConvertQuarryMapData(r.GetValue(min), r.GetValue(max), r.GetValue(table)!,
                (wait, a) => t.Scheduler.Delay(wait.TotalSeconds, a, realTime: true), l => { levels = l; done(true); },
                (id, stored) => (stored ? saved : refused).Add(id)));
            // The uploads go out 0.1 s apart; wait for every answer (a save that got none counts as not saved).
            var limit = System.Diagnostics.Stopwatch.StartNew();
            // With 200 levels the wait lasts about 200 * 0.1 + 30 = 50 seconds at most. Drain
            // keeps the scheduler moving meanwhile, which the delayed uploads depend on. An empty
            // list skips the loop.
            while (saved.Count + refused.Count < levels.Count && limit.Elapsed < TimeSpan.FromSeconds(levels.Count * 0.1 + 30))
                t.Drain(TimeSpan.FromMilliseconds(50));
            // Taken from the converted levels rather than from refused, so ids that got no answer
            // are listed as well.
            var unsaved = levels.Select(l => l.id).Except(saved).Order().ToList();
            Console.WriteLine($"{levels.Count} stages converted, {saved.Count} saved on the server" +
                              (unsaved.Count > 0 ? $"; not saved: {string.Join(", ", unsaved)}" : ""));
            return ok == true && levels.Count > 0 && unsaved.Count == 0;
        }));
        return c;
    }

    private static Command Shuffle()
    {
        var server = ServerTool.ServerOption();
        var name = ServerTool.NameOption();
        var min = Cli.Int("--min", "first level", null, 1, Define.LEVEL_MAX);
        var max = Cli.Int("--max", "last level", null, 1, Define.LEVEL_MAX);
        var c = new Command("ShuffleServerStage", "Reorder the server's levels min..max at random") { server, name, min, max };
        c.SetAction(r => ServerTool.Run(r.GetValue(server)!, r.GetValue(name)!, t =>
        {
            var ok = t.Turn<bool>(done => new LevelServer(t.Www, t.Log).ShuffleServerStage(r.GetValue(min), r.GetValue(max), done)) == true;
            Console.WriteLine(ok ? "levels reordered" : "the server refused (an administrator account is needed)");
            return ok;
        }));
        return c;
    }
}
