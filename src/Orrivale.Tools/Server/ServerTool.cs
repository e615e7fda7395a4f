using System.CommandLine;
using System.Diagnostics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Server;

/// <summary>
/// A signed-in session on the game server for the developer commands: the game's own client (social login,
/// server login, envelope) on a scheduler the command turns until the work is done.
/// </summary>
internal sealed class ServerTool : IDisposable
{
    public const string PasswordVariable = "ORRIVALE_PASSWORD";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public readonly Scheduler Scheduler = new();
    private readonly HttpService _http;
    private readonly string _tokenDir;
    public readonly VxWWW Www;
    public readonly FBManager Fb;
    public readonly ILog Log;

    private sealed class FixedPrompt(string name, string password) : ILoginPrompt
    {
        private bool _asked;
        public string? Error;
        public void Ask(string? error, Action<LoginAnswer?> answer)
        {
            Error = error;
            if (_asked) { answer(null); return; }
            _asked = true;
            answer(new LoginAnswer(name, password, Register: false));
        }
    }

    private readonly FixedPrompt _prompt;

    public ServerTool(string server, string name, string password, ILog log)
    {
        Log = log;
        _http = new HttpService(Scheduler, log);
        Www = new VxWWW(_http, () => server);
        // The command's social login is kept only while it runs.
        _tokenDir = Directory.CreateTempSubdirectory("orrivale-tools-").FullName;
        _prompt = new FixedPrompt(name, password);
        var sdk = new ServerSocialSdk(_http, () => server, _tokenDir, _prompt, Scheduler, log);
        sdk.Init(() => { });
        var device = new DeviceInfo(_tokenDir, log: log);
        Fb = new FBManager(new GameData(), sdk, Www, AppIdentity.Of(device), log);
    }

    /// <summary>Logs in; false (with the reason on stderr) when the server said no or gave no answer.</summary>
    public bool Login()
    {
        var ok = Turn<bool>(done => Fb.Login(r => done(r)));
        if (ok != true) Console.Error.WriteLine($"cannot log in to the server: {_prompt.Error ?? "no answer from the server"}");
        return ok == true;
    }

    /// <summary>Runs the scheduler until the work reports, or gives up after two minutes (null).</summary>
    public T? Turn<T>(Action<Action<T>> work) where T : struct
    {
        T? result = null;
        work(r => result = r);
        var watch = Stopwatch.StartNew();
        while (result == null && watch.Elapsed < Limit)
        {
            Scheduler.Advance(0.01);
            Thread.Sleep(1);
        }
        return result;
    }

    /// <summary>Lets timers still pending (spaced uploads) run out.</summary>
    public void Drain(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            Scheduler.Advance(0.01);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_tokenDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- options shared by the commands ----

    public static Option<string> ServerOption() =>
        Cli.Parsed<string>("--server", "the game server's base address", TryUrl, Cli.ServerAddressExpected, "http://127.0.0.1:5080");

    public static Option<string> NameOption() => Cli.Text("--name", $"the account to sign in with (its password in ${PasswordVariable}, else asked for)", required: true);

    public static Option<string> ContentOption() => Cli.Text("--content", "the content folder to write into (default: the nearest content/)");

    public static bool TryUrl(string text, out string url) => Cli.TryParseServerAddress(text, out url);

    /// <summary>The password from the environment, else typed at the terminal without echo.</summary>
    public static string Password()
    {
        var env = Environment.GetEnvironmentVariable(PasswordVariable);
        if (!string.IsNullOrEmpty(env)) return env;
        if (Console.IsInputRedirected) return Console.In.ReadLine() ?? "";
        Console.Error.Write("password: ");
        var chars = new List<char>();
        while (true)
        {
            var k = Console.ReadKey(intercept: true);
            if (k.Key == ConsoleKey.Enter) break;
            if (k.Key == ConsoleKey.Backspace) { if (chars.Count > 0) chars.RemoveAt(chars.Count - 1); }
            else chars.Add(k.KeyChar);
        }
        Console.Error.WriteLine();
        return new string(chars.ToArray());
    }

    /// <summary>Signs in and runs one operation; exit 0 when it reports success.</summary>
    public static int Run(string server, string name, Func<ServerTool, bool> operation)
    {
        using var tool = new ServerTool(server, name, Password(), new StderrLog());
        if (!tool.Login()) return 1;
        return operation(tool) ? 0 : 1;
    }

    private sealed class StderrLog : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning || message.All(char.IsAsciiDigit)) Console.Error.WriteLine(message);
        }
    }
}
