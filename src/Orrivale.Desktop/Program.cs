/*
 * Turns the command line into a running game and an exit code. Main hands Start to Options as the
 * callback; once the arguments parse and pass the cross-option checks, the root action packs the
 * values into a WindowStart and calls it. Start opens the log, then takes one of three routes:
 * print which server would be used, run a single level by itself, or open the player's folder and
 * run the whole shell. ServerAddress and WhichServer apply the same order of preference, one
 * storing a given address and the other only naming the source, so a change to one belongs in
 * both.
 */
using System.CommandLine;
using Orrivale.Desktop.Host;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Desktop;

/// <summary>What the command line asked of the window.</summary>
public sealed record WindowStart(WindowOptions Window, int Level, int? Seed, string? DataDir)
{
    /// <summary>The device locale to play as (--locale); null: the process locale.</summary>
    public System.Globalization.CultureInfo? Locale { get; init; }
    /// <summary>Walk the screens by itself (--smoke-walk).</summary>
    public bool Walk { get; init; }
    /// <summary>How the walk leaves its level (--smoke-walk-end).</summary>
    public WalkEnding WalkEnding { get; init; }
    /// <summary>Where the walk keeps a picture of each step (--smoke-walk-shots); null: none.</summary>
    public string? WalkShots { get; init; }
    /// <summary>The game server to use and keep (--server); null: the one kept from last time.</summary>
    public string? Server { get; init; }
    /// <summary>The local server the play script started, used when no other is configured (--local-server).</summary>
    public string? LocalServer { get; init; }
    /// <summary>Play without any server (--offline).</summary>
    public bool Offline { get; init; }
    /// <summary>Only say which server the game would play with, opening no window (--which-server).</summary>
    public bool WhichServer { get; init; }
    /// <summary>The language to play in instead of the device's (--language).</summary>
    public string? Language { get; init; }
    /// <summary>A popup to open by itself for a screenshot (--smoke-popup).</summary>
    public string? Popup { get; init; }
    /// <summary>A level document file to open in the level editor (--edit-file); saves go to it.</summary>
    public string? EditFile { get; init; }
    /// <summary>Paint, save, test and estimate by itself in the editor (--smoke-edit).</summary>
    public bool SmokeEdit { get; init; }
}

public static class Program
{
    /// <summary>
    /// Used both as the program name given to Cli.Run and as the prefix of the data folder message
    /// on stderr.
    /// </summary>
    public const string Name = "orrivale";

    /// <summary>Largest window side the command line accepts; the window stays resizable beyond it.</summary>
    public const int MaxSide = 8192;

    /// <summary>Smallest window side: below it the level screen has no room for a board.</summary>
    public const int MinSide = 64;

    /// <summary>Every option of the window, in one place; <paramref name="run"/> gets what they asked for.</summary>
    internal static RootCommand Options(Func<WindowStart, int> run)
    {
        // The default 0 lies below the minimum of 1, so it stands for "no level given"; Start
        // relies on that when it tests Level > 0.
        var level = Cli.Int("--level", "open this level directly", 0, min: 1);
        var seed = Cli.OptionalInt("--seed", "play the level with a fixed random seed");
        var screenshot = Cli.Text("--smoke-screenshot", "render --frames frames, write a PNG of the window there and exit");
        var frames = Cli.Int("--frames", "frames rendered before the screenshot", 60, min: 1, max: 100_000);
        var drag = Cli.Parsed<SmokeDrag?>("--smoke-drag", "drag a piece by itself before the screenshot: X,Y,DIR or auto (the first move found)",
            SmokeDrag.TryParse, "X,Y,DIR with DIR up, down, left or right, or auto", null, helpName: "X,Y,DIR|auto");
        var booster = Cli.Parsed<SmokeBooster?>("--smoke-booster", "press a booster's button and tap a piece by itself before the screenshot: KIND,X,Y (KIND " + ItemNames.Expected + ")",
            SmokeBooster.TryParse, "KIND,X,Y with KIND " + ItemNames.Expected, null, helpName: "KIND,X,Y");
        var dataDir = Cli.Text("--data-dir", "keep settings and the log here (default $XDG_DATA_HOME/orrivale, else ~/.local/share/orrivale)");
        var size = Cli.Parsed<(int w, int h)>("--size", $"window size in pixels, each side {MinSide} to {MaxSide}", TryParseSize, $"WxH with sides from {MinSide} to {MaxSide}", (540, 960), helpName: "WxH");
        var fullScreen = new Option<bool>("--fullscreen") { Description = "open covering the whole screen (F11 toggles it)" };
        var locale = Cli.Parsed<System.Globalization.CultureInfo?>("--locale", "play as a device in this locale (country and language), e.g. de_DE",
            TryParseLocale, "a locale such as de_DE or ko_KR", null, helpName: "xx_YY");
        var walk = new Option<bool>("--smoke-walk") { Description = "walk splash, title, level map, level and back by itself, then leave (exit 1 when a step fails; with --smoke-screenshot, at the picture)" };
        var walkEnd = Cli.Parsed<WalkEnding>("--smoke-walk-end", "how the walk leaves its level: leave (the corner button), win (played by the bot), lose (one move left), or rewards (the star chest and the daily gift from the map first, then leave)",
            TryParseWalkEnding, "leave, win, lose or rewards", WalkEnding.Leave, helpName: "leave|win|lose|rewards");
        var walkShots = Cli.Text("--smoke-walk-shots", "write a picture of the window at each step of the walk into this folder");
        var server = Cli.Parsed<string?>("--server", "the game server's base address (kept for the next start)", TryParseServer, Cli.ServerAddressExpected, null, helpName: "URL");
        var localServer = Cli.Parsed<string?>("--local-server", "a server on this machine to use when none is configured (the play script starts one)", TryParseServer, Cli.ServerAddressExpected, null, helpName: "URL");
        var offline = new Option<bool>("--offline") { Description = "play without a game server" };
        var whichServer = new Option<bool>("--which-server") { Description = "print which game server the other options and the kept settings would play with (given, kept, local or none) and exit without a window" };
        var timings = new Option<bool>("--timings") { Description = "print how long each phase of start-up took, and the dearest frame of the first second" };
        // As with --level, the default 0 is under the minimum and so means that no benchmark was
        // asked for.
        var benchFrames = Cli.Int("--bench-frames", "with --level: time N frames of the level (still, then with pieces falling) beside an empty window of the same size and settings, print the CPU a frame and exit", 0, min: 1, max: 100_000);
        var specials = Cli.Many<SmokeSpecial>("--smoke-special", $"put a special on a cell before the drag (a combination to look at): KIND,X,Y with KIND {SmokeStage.Kinds}; may be given more than once",
            SmokeSpecial.TryParse, $"KIND,X,Y with KIND {SmokeStage.Kinds}", helpName: "KIND,X,Y");
        var language = Cli.Parsed<string?>("--language", "play in this language instead of the device's: a name or code (ja, Korean, zh-Hant, ...)",
            TryParseLanguage, "a language the game is translated into (" + string.Join(", ", GameLanguages.All.Select(l => l.Code)) + ")", null, helpName: "LANGUAGE");
        // The out value is set even for an unknown name; the returned flag alone decides whether
        // the text is accepted.
        var popup = Cli.Parsed<string?>("--smoke-popup", "open this popup by itself (with --smoke-screenshot): " + string.Join(", ", PopupShowcase.Names),
            (string t, out string? v) => { v = t; return PopupShowcase.IsKnown(t); }, "one of " + string.Join(", ", PopupShowcase.Names), null, helpName: "NAME");
        var editFile = Cli.Text("--edit-file", "open this level document file in the level editor, without a server; saving writes it (a file that is not there yet is made on the first save)");
        var smokeEdit = new Option<bool>("--smoke-edit") { Description = "with --edit-file: paint a few cells, save, test-play a move and estimate the difficulty by itself, tapping where things are drawn" };
        // Enum.TryParse also takes numbers and comma-separated lists, so the letters-only test is
        // needed to keep to single names: "Canvas" passes, while "1" and "changed,whole" are
        // refused. Empty text passes the letters test but already fails in TryParse.
        var redraw = Cli.Parsed<Redraw>("--redraw", "how frames reach the window: changed (only where a frame changed, the default), canvas (the same through a kept picture of its own copied whole) or whole (every frame drawn whole, for a graphics driver that shows the others wrong)",
            (string t, out Redraw v) => Enum.TryParse(t, ignoreCase: true, out v) && t.All(char.IsLetter) && Enum.IsDefined(v), "changed, canvas or whole", Redraw.Changed, helpName: "changed|canvas|whole");
        var bonus = new Option<bool>("--smoke-bonus") { Description = "count the level's goals as met before the drag, so the move ends in the last-move bonus" };
        // An option is recognised only when it is in this list, so a new one has to be added here
        // as well as declared above and read in the action below.
        var root = new RootCommand("Orrivale, a match-3 puzzle game") { level, seed, screenshot, frames, drag, booster, specials, bonus, dataDir, size, fullScreen, redraw, locale, language, popup, walk, walkEnd, walkShots, server, localServer, offline, whichServer, timings, benchFrames, editFile, smokeEdit };
        // These rules span several options, which a single option's parser cannot see. They test
        // whether an option was typed, not its value: "--smoke-walk-end leave" equals the default
        // and still demands --smoke-walk. AddError does not stop the validator, so several broken
        // rules can be reported together.
        root.Validators.Add(r =>
        {
            if (r.GetResult(drag) != null && r.GetResult(level) == null) r.AddError("--smoke-drag needs --level");
            if (r.GetResult(booster) != null && r.GetResult(level) == null) r.AddError("--smoke-booster needs --level");
            if (r.GetResult(specials) != null && r.GetResult(level) == null) r.AddError("--smoke-special needs --level");
            if (r.GetResult(bonus) != null && r.GetResult(level) == null) r.AddError("--smoke-bonus needs --level");
            if (r.GetResult(walk) != null && r.GetResult(level) != null) r.AddError("--smoke-walk starts at the splash: leave out --level");
            if ((r.GetResult(walkEnd) != null || r.GetResult(walkShots) != null) && r.GetResult(walk) == null) r.AddError("--smoke-walk-end and --smoke-walk-shots need --smoke-walk");
            if (r.GetResult(popup) != null && (r.GetResult(level) != null || r.GetResult(walk) != null)) r.AddError("--smoke-popup opens its own screen: leave out --level and --smoke-walk");
            if (r.GetResult(offline) != null && r.GetResult(server) != null) r.AddError("--offline and --server: choose one");
            if (r.GetResult(benchFrames) != null && r.GetResult(level) == null) r.AddError("--bench-frames needs --level");
            if (r.GetResult(benchFrames) != null && r.GetResult(screenshot) != null) r.AddError("--bench-frames and --smoke-screenshot: choose one");
            // --level is not among the refused options: with --edit-file it does not open the
            // level by itself but is passed to the shell as the start level.
            if (r.GetResult(editFile) != null && (r.GetResult(drag) != null || r.GetResult(booster) != null || r.GetResult(walk) != null || r.GetResult(benchFrames) != null))
                r.AddError("--edit-file opens the editor: leave out the play options");
            if (r.GetResult(smokeEdit) != null && r.GetResult(editFile) == null) r.AddError("--smoke-edit needs --edit-file");
            // The pattern reads the raw text and matches only when there is exactly one token. A
            // path that does not exist passes, because the first save creates the file.
            if (r.GetResult(editFile)?.Tokens is [{ Value: var edited }] && Directory.Exists(edited)) r.AddError($"--edit-file '{edited}' is a folder, not a level document");
            if (r.GetResult(screenshot)?.Tokens is [{ Value: var path }] && path.Length > 0)
            {
                // The folder test comes first, so a folder named "shots.png" gets the folder
                // message instead of slipping through on its ending. The ending is compared
                // without case, so "a.PNG" passes and "a.jpg" does not.
                if (Directory.Exists(path)) r.AddError($"--smoke-screenshot '{path}' is a folder, not a file");
                else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--smoke-screenshot writes a PNG: the path must end in .png, not '{path}'");
            }
        });
        // Runs when the root command is invoked with arguments that parsed; the callback's result
        // becomes the action's exit code.
        root.SetAction(r =>
        {
            var (w, h) = r.GetValue(size);
            // Two values are normalised here: Timings stays null unless asked for, so its presence
            // is the switch, and SmokeSpecials becomes an empty list when none were given, so
            // readers need no null check.
            var opt = new WindowOptions
            {
                ScreenshotPath = r.GetValue(screenshot), Frames = r.GetValue(frames), SmokeDrag = r.GetValue(drag), SmokeBooster = r.GetValue(booster), Width = w, Height = h,
                FullScreen = r.GetValue(fullScreen), Redraw = r.GetValue(redraw), BenchFrames = r.GetValue(benchFrames),
                Timings = r.GetValue(timings) ? new StartupTimings() : null,
                SmokeSpecials = r.GetValue(specials) ?? new List<SmokeSpecial>(), SmokeBonus = r.GetValue(bonus),
            };
            return run(new WindowStart(opt, r.GetValue(level), r.GetValue(seed), r.GetValue(dataDir)) {
                Locale = r.GetValue(locale), Walk = r.GetValue(walk), WalkEnding = r.GetValue(walkEnd), WalkShots = r.GetValue(walkShots), Server = r.GetValue(server), LocalServer = r.GetValue(localServer), Offline = r.GetValue(offline), WhichServer = r.GetValue(whichServer),
                Language = r.GetValue(language), Popup = r.GetValue(popup),
                EditFile = r.GetValue(editFile), SmokeEdit = r.GetValue(smokeEdit),
            });
        });
        return root;
    }

    /// <summary>
    /// Start is passed in as a delegate, which lets Options be built and parsed with another
    /// callback that opens no window.
    /// </summary>
    public static int Main(string[] args) => Cli.Run(Options(Start), args, Name);

    /// <summary>
    /// Returns the process exit code: 0 after --which-server, otherwise the window's code, which a
    /// failed walk or popup turns into 1.
    /// </summary>
    private static int Start(WindowStart start)
    {
        // Declared first, so it is disposed last: the player folder and the server connection
        // opened below are both given this log and are closed before it.
        using var log = OpenLog(start.DataDir, out var folder);
        Log.Default = log;
        // Handled before the window options are touched and before ServerAddress can run, so
        // asking the question neither opens a window nor stores a --server address.
        if (start.WhichServer)
        {
            // the play script asks, so it starts a local server only when the game will use it
            Console.WriteLine(WhichServer(start, () =>
            {
                // Opened only if WhichServer calls the delegate, which it does when neither
                // offline play, a level by itself nor --server has settled the answer. The folder
                // is closed again as soon as the address is read.
                using var kept = PlayerFolder.Open(folder, start.Locale, log);
                return kept.Store.GetString(Define.SERVER_URL, "");
            }));
            // The answer is the printed word, so "none" also exits with 0.
            return 0;
        }
        var opt = start.Window;
        // Fills in a folder only where the options do not already name one.
        opt.AtlasCacheFolder ??= Art.AtlasCache.DefaultFolder(start.DataDir);
        // A level by itself returns here, before the player folder and the server connection are
        // opened. WhichServer uses the same condition to answer "none", so the two must change
        // together. With --edit-file the level goes through the shell instead.
        if (start.Level > 0 && start.EditFile == null)
            return Window.Run((atlas, audio) => new LevelApp(start.Level, log, opt.Width, opt.Height, start.Seed, audio: audio, sprites: null), opt, log);

        // Opened before the server connection, which needs its store and folder, and therefore
        // disposed after it.
        using var state = PlayerFolder.Open(folder, start.Locale, log);
        // Only the language is replaced; the country code and OS version are carried over from the
        // existing object. This has to happen before MakeShell is called on the same state. The
        // option holds a language code, which NameOf turns into the name passed on here.
        if (start.Language is { } language)
            state.Native = new VxNative(state.Native.UserLocaleCountryCode, GameLanguages.NameOf(language), state.Native.OSVersion, log);
        // ServerAddress writes a --server address to the store as it picks it. A null address,
        // from --offline or when nothing is configured, is passed on to the connection as it is.
        using var server = new ServerConnection(ServerAddress(start, state.Store), state.Folder, log);
        // Both variables live outside the window callback because it sets them while the exit code
        // is worked out after Window.Run returns.
        ShellWalk? walk = null;
        // Three states: null until the popup reports, then true if it opened or false if it did
        // not.
        bool? showcased = null;
        int code = Window.Run((atlas, audio) =>
        {
            // The start scene is chosen in order: an edit file wins over a popup, and without
            // either the shell starts at the splash. Math.Max turns the "not given" level 0 into
            // 1, while --level 12 with --edit-file stays 12.
            var shell = state.MakeShell(audio, opt.Width, opt.Height, start.Seed, server: server,
                startScene: start.EditFile != null ? Define.SCENE_GAME : start.Popup != null ? PopupShowcase.SceneFor(start.Popup) : Define.SCENE_SPLASH,
                capture: ScreenCapture.Request, share: new DesktopShareSheet(log), editFile: start.EditFile, startLevel: Math.Max(1, start.Level));
            // The desktop versions of these two services are put in place before any walk or popup
            // below starts to use the shell.
            shell.Managers.Adopt<IUrlOpener>(new DesktopBrowser(log));
            shell.Managers.Adopt<INotificationCenter>(new DesktopNotificationCenter(state.Folder, log));
            if (start.Walk)
            {
                walk = new ShellWalk(shell, ending: start.WalkEnding, shots: start.WalkShots);
                // without a screenshot to wait for, the walk's end is the run's end
                if (opt.ScreenshotPath == null) walk.Ended = shell.Quit;
                // Started only after Ended has been set, so the end of the walk cannot come before
                // there is a handler to quit the shell.
                walk.Start();
            }
            // the popup's showing is the run's end when there is no screenshot to wait for
            if (start.Popup != null)
                PopupShowcase.Start(shell, start.Popup, open =>
                {
                    // Kept for the exit code even when a screenshot is awaited and the shell is
                    // not told to quit here.
                    showcased = open;
                    if (opt.ScreenshotPath == null) shell.Quit();
                });
            if (start.SmokeEdit) new EditorWalk(shell).Start();
            return shell;
        }, opt, log);
        // A recorded walk failure or a popup that reported false gives 1, whatever the window
        // returned. A null showcased is not equal to false, so a run without a popup, or one that
        // ended before the popup reported, keeps the window's code.
        return walk?.Failure != null || showcased == false ? 1 : code;
    }

    /// <summary>The server to play with: none offline; else --server (kept for next time), the one kept from
    /// last time, or the local one the play script started.</summary>
    internal static string? ServerAddress(WindowStart start, IKeyValueStore store)
    {
        // Comes first so that offline play neither reads nor changes the kept address.
        if (start.Offline) return null;
        if (start.Server != null)
        {
            // Only --server is stored. The local address below is returned without being kept, so
            // it holds for this run alone.
            store.SetString(Define.SERVER_URL, start.Server);
            return start.Server;
        }
        // Empty text stands for "nothing kept". With no kept address the result is LocalServer,
        // which may itself be null; with both present, the kept one wins.
        var kept = store.GetString(Define.SERVER_URL, "");
        return kept.Length > 0 ? kept : start.LocalServer;
    }

    /// <summary>Which server <see cref="ServerAddress"/> would pick, without keeping anything: "none" (offline,
    /// or a level opened by itself, which plays without one), "given", "kept" or "local". The settings are
    /// read only when the answer depends on them.</summary>
    internal static string WhichServer(WindowStart start, Func<string> keptServer) =>
        start.Offline || (start.Level > 0 && start.EditFile == null) ? "none"
        : start.Server != null ? "given"
        : keptServer().Length > 0 ? "kept" : "local";

    /// <summary>
    /// Accepts what GameLanguages.CodeOf recognises and stores the code it returns rather than the
    /// typed text; null from CodeOf means refusal.
    /// </summary>
    internal static bool TryParseLanguage(string text, out string? language)
    {
        language = GameLanguages.CodeOf(text);
        return language != null;
    }

    /// <summary>
    /// On failure url is set to null, so whatever the inner parser left in address does not leak
    /// out.
    /// </summary>
    internal static bool TryParseServer(string text, out string? url)
    {
        bool ok = Cli.TryParseServerAddress(text, out var address);
        url = ok ? address : null;
        return ok;
    }

    /// <summary>
    /// Surrounding spaces and case are ignored, so " WIN " gives Win. IsDefined is needed because
    /// Enum.TryParse also succeeds for a number that matches no member.
    /// </summary>
    internal static bool TryParseWalkEnding(string text, out WalkEnding ending) =>
        Enum.TryParse(text.Trim(), ignoreCase: true, out ending) && Enum.IsDefined(ending);

    /// <summary>
    /// A null culture from ParseLocale is the sign of failure, so success always comes with a
    /// usable value.
    /// </summary>
    internal static bool TryParseLocale(string text, out System.Globalization.CultureInfo? culture)
    {
        culture = VxNative.ParseLocale(text);
        return culture != null;
    }

    /// <summary>The log in the data folder; a folder that cannot be used is said once and the game goes on with
    /// defaults, logging to stderr only.</summary>
    private static Log OpenLog(string? dataDir, out string? folder)
    {
        // Set before the try, so the out parameter has a value even when Resolve throws.
        folder = null;
        // Only the exception kinds listed in the filter, those expected from a bad path or a
        // folder that cannot be reached, lead to the fallback; others go up to the caller.
        try
        {
            folder = DataFolder.Resolve(dataDir);
            return Log.InFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // Written straight to the console because no log exists yet. The path is quoted only
            // when --data-dir gave one; for the default folder that part of the sentence is left
            // out.
            Console.Error.WriteLine($"{Name}: the data folder {(dataDir != null ? $"'{dataDir}' " : "")}cannot be used ({e.Message}); " +
                                    "going on with default settings, nothing is kept and the log goes to stderr only");
            return new Log(null);
        }
    }

    /// <summary>
    /// Reads "WxH" with either case of x. "800x600" splits into two parts and gives (800, 600);
    /// "800" gives one part and "800x600x2" three, and both are refused.
    /// </summary>
    internal static bool TryParseSize(string text, out (int w, int h) size)
    {
        // Every early return below leaves this (0, 0) in the out parameter.
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)) return false;
        // Both limits are inclusive: 64 and 8192 pass, 63 and 8193 do not. Negative numbers, which
        // int.TryParse accepts, are turned away here too.
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide) return false;
        size = (w, h);
        return true;
    }
}
