/*
 * Builds the "config" and "ads" command trees, whose actions read or change the same tables a
 * running server uses. Each action goes through OnStore, which opens and prepares the database,
 * runs the work and closes it. The number an action returns is the exit code: 0 for success, 1 for
 * an unknown unit, 2 for a refused key or value. Nothing here signals a server directly; its
 * ConfigSignal loop finds a new config version by reading the store.
 */
using System.CommandLine;
using Orrivale.Server.Store;
using Orrivale.Wire;

namespace Orrivale.Server.Config;

/// <summary>Operator commands on the remote values (and the house adverts), run on the server's database.
/// A running server's open polls see a change within a second.</summary>
public static class RemoteCommands
{
    /// <summary>
    /// The caller's own Option objects are added to each leaf command, because the settings
    /// function reads the parsed values back through them.
    /// </summary>
    public static IEnumerable<Command> All(Option<string?> dataDir, Option<string?> db, Func<ParseResult, ServerSettings> settings)
    {
        yield return ConfigCommand(dataDir, db, settings);
        yield return AdsCommand(dataDir, db, settings);
    }

    private static Command AdsCommand(Option<string?> dataDir, Option<string?> db, Func<ParseResult, ServerSettings> settings)
    {
        var ads = new Command("ads", "The house ad units: their counts, and switching them on or off");
        var list = new Command("list", "Print every unit with its kind, whether it is on, and its impressions and clicks");
        foreach (var o in new Option[] { dataDir, db }) list.Options.Add(o);
        list.SetAction(async p => await OnStore(p, settings, async s =>
        {
            foreach (var u in await s.Ads.Units())
                Console.WriteLine($"{u.Unit} {u.Kind,-12} {(u.Enabled ? "on " : "off")} impressions {u.Impressions} clicks {u.Clicks}");
            return 0;
        }));
        ads.Subcommands.Add(list);
        // Both verbs share one body. Each pass has its own flag and unitArg, so the actions
        // captured below don't mix them up.
        foreach (var (verb, flag) in new[] { ("enable", true), ("disable", false) })
        {
            var cmd = new Command(verb, flag ? "Switch a unit on" : "Switch a unit off: the game then shows no advert of it");
            var unitArg = new Argument<string>("UNIT") { Description = "The unit's id (16 hexadecimal digits)" };
            cmd.Arguments.Add(unitArg);
            foreach (var o in new Option[] { dataDir, db }) cmd.Options.Add(o);
            cmd.SetAction(async p => await OnStore(p, settings, async s =>
            {
                var unit = p.GetValue(unitArg)!;
                // Zero updated rows is the only test for a bad id; the format named in the
                // argument's description is not checked.
                if (await s.Ads.SetEnabled(unit, flag) == 0)
                {
                    Console.Error.WriteLine($"no unit {unit}");
                    return 1;
                }
                Console.WriteLine($"{unit} is {(flag ? "on" : "off")}");
                return 0;
            }));
            ads.Subcommands.Add(cmd);
        }
        return ads;
    }

    /// <summary>
    /// Migrates and prepares before the work, so a command also runs on a database no server has
    /// started on yet. The work must be awaited here: returning its task directly would dispose the
    /// database while queries were still running.
    /// </summary>
    private static async Task<T> OnStore<T>(ParseResult p, Func<ParseResult, ServerSettings> settings, Func<RemoteServices, Task<T>> work)
    {
        using var db = settings(p).OpenDb();
        await Schema.Migrate(db);
        var services = new RemoteServices(db, TimeProvider.System);
        await services.Prepare();
        return await work(services);
    }

    private static Command ConfigCommand(Option<string?> dataDir, Option<string?> db, Func<ParseResult, ServerSettings> settings)
    {
        var config = new Command("config", "The remote values the game reads (advert limits, review prompt)");

        var list = new Command("list", "Print every value with its type and the version it last changed at");
        var set = new Command("set", "Change one value; running games pick it up at their next decision");
        var keyArg = new Argument<string>("KEY") { Description = "One of: " + string.Join(", ", RemoteKeys.All.Select(k => k.Key)) };
        var valueArg = new Argument<string>("VALUE") { Description = "A whole number, true/false, or a text, by the key's type" };
        set.Arguments.Add(keyArg);
        set.Arguments.Add(valueArg);
        foreach (var c in new[] { list, set })
            foreach (var o in new Option[] { dataDir, db }) c.Options.Add(o);

        list.SetAction(async p => await OnStore(p, settings, async s =>
        {
            var all = await s.Config.All();
            Console.WriteLine($"version {all.version}");
            foreach (var v in all.values) Console.WriteLine($"{v.key,-32} {v.type,-5} {v.value} (v{v.version})");
            return 0;
        }));
        set.SetAction(async p =>
        {
            RemoteKey key;
            string value;
            // Checked before OnStore, so a mistyped key or value is reported without opening or
            // migrating the database. Check is the one the HTTP route uses, so both accept the
            // same values and store the same canonical text.
            try
            {
                (key, value) = ConfigRoutes.Check(p.GetValue(keyArg), p.GetValue(valueArg));
            }
            catch (RefusedException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            return await OnStore(p, settings, async s =>
            {
                // Setting the value already stored changes nothing and prints the current version.
                // A real change prints the next one, say 8 after 7.
                var version = await s.Config.Set(key, value, "operator");
                Console.WriteLine($"{key.Key} = {value} (version {version})");
                return 0;
            });
        });
        config.Subcommands.Add(list);
        config.Subcommands.Add(set);
        return config;
    }
}
