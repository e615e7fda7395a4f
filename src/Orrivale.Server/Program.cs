/*
 * Defines the server's command line and ends with the exit code of the chosen command. With no
 * subcommand the root action builds and runs the web server, while admin and import-stages open
 * the database themselves, migrate it, make their change and exit. Settings turns the parsed
 * options into ServerSettings for all of them. These two commands return 1 for an unknown account
 * and 2 for input that cannot be used.
 */
using System.CommandLine;
using System.Text.Json;
using Orrivale.Server;
using Orrivale.Server.Store;

var urls = new Option<string>("--urls") { Description = "Addresses to listen on (loopback by default)", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the embedded SQLite database (default: $XDG_DATA_HOME/orrivale-server, else ~/.local/share/orrivale-server)" };
var dbOption = new Option<string?>("--db") { Description = "PostgreSQL connection string (or set ORRIVALE_DB); without it the embedded SQLite file is used" };
var content = new Option<string?>("--content") { Description = "Folder with Levels/level_N.txt that seeds an empty level store (default: the nearest content/ folder)" };
// Source of the limits' default values, so that the options and Settings follow the initializers
// in ServerSettings.
var defaults = new ServerSettings();
// Makes a whole-number option that refuses negatives but lets 0 through, since 0 switches a login
// limit off.
Option<int> Limit(string name, string description, int value)
{
    var o = new Option<int>(name) { Description = description, DefaultValueFactory = _ => value };
    o.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError($"{name} must be 0 or more"); });
    return o;
}
var perName = Limit("--login-failures-per-name", "Wrong passwords for one account name within the window before its logins wait (0: no limit)", defaults.LoginFailuresPerName);
var perAddress = Limit("--login-failures-per-address", "Wrong passwords and taken-name probes from one address within the window before its logins wait (0: no limit)", defaults.LoginFailuresPerAddress);
var failureWindow = Limit("--login-failure-minutes", "The window failed logins are counted over, in minutes", (int)defaults.LoginFailureWindow.TotalMinutes);
// Limit alone would accept 0, but a window needs some length, so this second validator raises the
// minimum to 1.
failureWindow.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--login-failure-minutes must be 1 or more"); });

// The --db option goes before ORRIVALE_DB, and only a null falls through to the variable. An empty
// --db therefore selects the SQLite file even when the variable is set, because OpenDb treats
// blank as no connection string.
ServerSettings Settings(ParseResult p) => new()
{
    Urls = p.GetValue(urls)!,
    DataDir = ResolveDataDir(p.GetValue(dataDir)),
    Db = p.GetValue(dbOption) ?? Environment.GetEnvironmentVariable("ORRIVALE_DB"),
    ContentDir = p.GetValue(content),
    // the operator commands have no login limits of their own
    LoginFailuresPerName = p.GetResult(perName) == null ? defaults.LoginFailuresPerName : p.GetValue(perName),
    LoginFailuresPerAddress = p.GetResult(perAddress) == null ? defaults.LoginFailuresPerAddress : p.GetValue(perAddress),
    LoginFailureWindow = p.GetResult(failureWindow) == null ? defaults.LoginFailureWindow : TimeSpan.FromMinutes(p.GetValue(failureWindow)),
};

var root = new RootCommand("The Orrivale game server: accounts, sync, social network, level store");
foreach (var o in new Option[] { urls, dataDir, dbOption, content, perName, perAddress, failureWindow }) root.Options.Add(o);
root.SetAction(async (p, ct) =>
{
    // Build has migrated the schema and tried to seed the levels when it returns, so no request is
    // served before that.
    await using var app = await ServerApp.Build(Settings(p));
    await app.RunAsync(ct);
    return 0;
});

var nameArg = new Argument<string>("NAME") { Description = "The social account's name" };
var admin = new Command("admin", "Operator commands on accounts");
// Both verbs share one body; each pass has its own flag, so the stored action keeps the value of
// its verb.
foreach (var (verb, flag) in new[] { ("grant", true), ("revoke", false) })
{
    var cmd = new Command(verb, flag ? "Mark an account as administrator (may save and shuffle levels)" : "Take the administrator mark away");
    cmd.Arguments.Add(nameArg);
    foreach (var o in new Option[] { dataDir, dbOption }) cmd.Options.Add(o);
    cmd.SetAction(async p =>
    {
        var settings = Settings(p);
        using var db = settings.OpenDb();
        // Migrating first lets the command work on a database that no server has opened yet.
        await Schema.Migrate(db);
        var n = await new SocialStore(db, TimeProvider.System).SetAdmin(p.GetValue(nameArg)!, flag);
        // Zero rows changed means the name matched no account; exit 1 tells this apart from a
        // usage error, which is 2.
        if (n == 0)
        {
            Console.Error.WriteLine($"no account named {p.GetValue(nameArg)}");
            return 1;
        }
        Console.WriteLine($"{p.GetValue(nameArg)} is {(flag ? "now" : "no longer")} an administrator");
        return 0;
    });
    admin.Subcommands.Add(cmd);
}
root.Subcommands.Add(admin);

var tableArg = new Argument<string>("TABLE") { Description = $"One of: {string.Join(", ", LevelStore.LegacyTables)}" };
var fileArg = new Argument<FileInfo>("FILE") { Description = "A JSON array of rows {\"id\", \"obs_id\", \"map_data\"}" };
var import = new Command("import-stages", "Load an older stage table, to be converted by the tools");
import.Arguments.Add(tableArg);
import.Arguments.Add(fileArg);
foreach (var o in new Option[] { dataDir, dbOption }) import.Options.Add(o);
import.SetAction(async p =>
{
    var table = p.GetValue(tableArg)!;
    // Refused before the file is read or a database opened, so a mistyped table name has no
    // effect.
    if (!LevelStore.LegacyTables.Contains(table))
    {
        Console.Error.WriteLine($"unknown stage table {table}; known: {string.Join(", ", LevelStore.LegacyTables)}");
        return 2;
    }
    List<LegacyRow> rows;
    try
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(p.GetValue(fileArg)!.FullName));
        // ToList must run while doc is open, because the elements cannot be read after it is
        // disposed. It also brings a bad row to light here, inside the try: a missing id raises
        // KeyNotFoundException, an id of 1.5 FormatException. GetRawText keeps map_data as JSON
        // text.
        rows = doc.RootElement.EnumerateArray().Select(e => new LegacyRow
        {
            Id = e.GetProperty("id").GetInt32(),
            ObsId = e.GetProperty("obs_id").GetInt32(),
            MapData = e.GetProperty("map_data").GetRawText(),
        }).ToList();
    }
    catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
    {
        Console.Error.WriteLine($"cannot read {p.GetValue(fileArg)!.Name}: {e.Message}");
        return 2;
    }
    // The database is opened only once every row has been read, so an unreadable file stores
    // nothing.
    var settings = Settings(p);
    using var db = settings.OpenDb();
    await Schema.Migrate(db);
    var n = await new LevelStore(db, TimeProvider.System).ImportLegacy(table, rows);
    Console.WriteLine($"{n} rows stored in {table}");
    return 0;
});
root.Subcommands.Add(import);
// Values are looked up by option object, so these commands must get the same instances that
// Settings reads.
foreach (var c in Orrivale.Server.Config.RemoteCommands.All(dataDir, dbOption, Settings)) root.Subcommands.Add(c);

return await ServerCli.Run(root, args);

// Takes the given folder, then XDG_DATA_HOME, then the home folder, and creates nothing; OpenDb
// makes the folder when SQLite is used.
static string ResolveDataDir(string? given)
{
    if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    // A relative XDG_DATA_HOME is ignored: /var/data gives /var/data/orrivale-server, but plain
    // data falls through to the home folder.
    if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "orrivale-server");
    return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "orrivale-server");
}
