using System.CommandLine;
using System.Globalization;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>
/// state --data-dir DIR [--locale xx_YY] dump | get KEY | set KEY VALUE: the player state of a data folder,
/// read and written through the game's own store and player state, for support and tests.
/// </summary>
public static class StateCommand
{
    public static Command Command()
    {
        var dataDir = Cli.Text("--data-dir", "the player's data folder (the game's --data-dir)", required: true);
        dataDir.Recursive = true;
        var locale = Cli.Parsed<CultureInfo?>("--locale", "read as a device in this locale (it decides the consent default), e.g. de_DE",
            TryParseLocale, "a locale such as de_DE or ko_KR", null, helpName: "xx_YY");
        locale.Recursive = true;

        var dump = new Command("dump", "print every key and value as one JSON object (absent keys of the player state show the value the game reads)");
        dump.SetAction(r => Run(r.GetValue(dataDir)!, r.GetValue(locale), view => (0, view.Dump())));

        var getKey = new Argument<string>("KEY") { Description = "the key, e.g. COIN" };
        var get = new Command("get", "print the value the game reads under one key") { getKey };
        get.SetAction(r => Run(r.GetValue(dataDir)!, r.GetValue(locale), view =>
        {
            var key = r.GetValue(getKey)!;
            if (view.Get(key) is not { } value)
            {
                Console.Error.WriteLine($"{Program.Name}: '{key}' is not stored and has no default");
                return (1, null);
            }
            return (0, value);
        }));

        var setKey = new Argument<string>("KEY") { Description = "the key, e.g. COIN" };
        var setValue = new Argument<string>("VALUE") { Description = "the new value (clamped and checked as the game does)" };
        var set = new Command("set", "write one value as the game would, and print what is now stored") { setKey, setValue };
        set.SetAction(r => Run(r.GetValue(dataDir)!, r.GetValue(locale), view => (0, view.Set(r.GetValue(setKey)!, r.GetValue(setValue)!)), write: true));

        return new Command("state", "Read or change the player state kept in a data folder") { dataDir, locale, dump, get, set };
    }

    private static bool TryParseLocale(string text, out CultureInfo? culture)
    {
        culture = VxNative.ParseLocale(text);
        return culture != null;
    }

    /// <summary>Opens the folder's settings, acts, and prints the answer (nothing when a write was not kept).</summary>
    private static int Run(string dataDir, CultureInfo? locale, Func<PlayerStateView, (int code, string? answer)> act, bool write = false)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--data-dir '{dataDir}' cannot be used: {e.Message}");
        }
        if (!Directory.Exists(folder)) throw new UsageException($"--data-dir '{dataDir}' is not a folder");

        // problems with the file go to stderr; stdout carries only the answer
        var log = new Log(null, toStderr: true, LogLevel.Warning);
        // reading a folder the game never used leaves it as it was: a fresh install's values, no file made
        bool fresh = !File.Exists(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName));
        using var files = PlayerFolder.Open(fresh && !write ? null : folder, locale, log, settingsOnly: true);
        if (write && !files.KeepsWrites)
        {
            Console.Error.WriteLine($"{Program.Name}: the settings in '{dataDir}' cannot be written; nothing was changed");
            return 1;
        }
        var data = files.NewGameData();
        data.InitUserData();
        try
        {
            var (code, answer) = act(new PlayerStateView(data));
            if (write && !files.StillKeepsWrites)
            {
                Console.Error.WriteLine($"{Program.Name}: writing the settings in '{dataDir}' failed; the change was not kept");
                return 1;
            }
            if (answer != null) Console.Out.WriteLine(answer);
            return code;
        }
        catch (FormatException e)
        {
            throw new UsageException(e.Message.ReplaceLineEndings(" "));
        }
    }
}
