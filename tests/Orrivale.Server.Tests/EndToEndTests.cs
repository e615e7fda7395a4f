/*
 * Runs client, server, commands and tools against each other over real HTTP and checks that
 * accounts, coins and levels agree on both sides. Two kinds of client are used: Device wraps the
 * game's own login and sync code and advances its scheduler by hand, while RawClient posts the
 * wire format directly. The server runs inside the test process through Kestrel, or as a process
 * of its own through StartProcess when it has to be killed. Commands and tools run as child
 * processes through Run. Tests that restart a server give it the same data folder, which carries
 * the accounts over.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tests.Shared;
using Orrivale.Wire;

namespace Orrivale.Server.Tests;

/// <summary>The game's own client — social login, envelope, account rules — against a real server on a loopback port.</summary>
public sealed class EndToEndTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Stands in for the login window and answers within the call, so a login needs no input from
    /// outside.
    /// </summary>
    private sealed class Prompt(string name, string password, bool register) : ILoginPrompt
    {
        public int Asked;
        public string? LastError;
        /// <summary>What the player types next: another account's name after a log-out.</summary>
        public (string name, string password, bool register) Typed = (name, password, register);
        /// <summary>
        /// Asked is raised before the decision. With a wrong password the first ask has no error
        /// and is answered, the second has one and is answered again, and the third gets null,
        /// which gives the login up. An ask without an error is answered whatever the count.
        /// </summary>
        public void Ask(string? error, Action<LoginAnswer?> answer)
        {
            Asked++;
            LastError = error;
            // A wrong password is asked again once, then given up.
            answer(error != null && Asked > 2 ? null : new LoginAnswer(Typed.name, Typed.password, Typed.register));
        }
    }

    /// <summary>
    /// One installation of the game: its own store, token folder and scheduler. Build must run
    /// before anything else, Dispose included, since the fields it fills are null until then.
    /// </summary>
    private sealed class Device(string dataDir, string name, string password, bool register, string baseUrl) : IDisposable
    {
        /// <summary>
        /// Shared by the HTTP service and the login SDK, and advanced in Wait alone, so callbacks
        /// that depend on it stand still between waits.
        /// </summary>
        public readonly Scheduler Scheduler = new();
        public readonly MemoryKeyValueStore Store = new();
        public GameData Data = null!;
        public FBManager Fb = null!;
        public ServerSocialSdk Sdk = null!;
        public Prompt Prompt = new(name, password, register);
        public string BaseUrl = baseUrl;
        private HttpService _http = null!;

        public Device Build()
        {
            _http = new HttpService(Scheduler);
            Data = new GameData(Store);
            // The address is handed over as a function that reads the BaseUrl field, so a test can
            // take the server away or bring it back by changing the field, without building a new
            // client.
            var www = new VxWWW(_http, () => BaseUrl);
            Sdk = new ServerSocialSdk(_http, () => BaseUrl, dataDir, Prompt, Scheduler);
            Sdk.Init(() => { });
            Fb = new FBManager(Data, Sdk, www, new AppIdentity("dev1", "Test", "Linux", "LinuxPlayer", "6.1", "NL", "Dutch", "com.orrivale.game", "1.0"));
            return this;
        }

        /// <summary>
        /// Steps the scheduler until the probe gives a value; null means not yet. The limit is 20 s
        /// of real time, while game time runs up to about ten times faster: 0.02 s for each sleep
        /// of 2 ms.
        /// </summary>
        public T Wait<T>(Func<T?> done) where T : struct
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Scheduler.Advance(0.02);
                if (done() is { } v) return v;
                Thread.Sleep(2);
            }
            throw new TimeoutException("the game got no answer");
        }

        /// <summary>
        /// Turns a call with a callback into one with a result. The null start keeps "no answer
        /// yet" apart from an answer of false, so a refusal ends the wait at once instead of
        /// running into the timeout.
        /// </summary>
        public bool Run(Action<Action<bool>> call)
        {
            bool? result = null;
            call(r => result = r);
            return Wait(() => result);
        }

        public void Dispose() => _http.Dispose();
    }

    /// <summary>
    /// Binds to port 0, so the address is known after the start, when Urls holds the port the
    /// system gave. The caller stops and disposes the server, and may start another on the same
    /// folder.
    /// </summary>
    private static async Task<(WebApplication app, string url, TestClock clock)> Kestrel(string dataDir)
    {
        var clock = new TestClock { Now = DateTimeOffset.UtcNow };
        var app = await ServerApp.Build(new ServerSettings
        {
            Urls = "http://127.0.0.1:0", DataDir = dataDir, PasswordIterations = 1000, Clock = clock,
            ContentDir = Path.Combine(TestServerHost.RepoRoot(), "content"),
        }, b => b.Logging.ClearProviders());
        await app.StartAsync();
        return (app, app.Urls.First(), clock);
    }

    private string TempDir() => _temp.Make("orrivale-e2e-");

    [Fact]
    public async Task The_game_registers_logs_in_syncs_and_plays_offline_when_the_server_goes()
    {
        var serverDir = TempDir();
        var (app, url, _) = await Kestrel(serverDir);
        var deviceDir = TempDir();
        using var d = new Device(deviceDir, "ann", "correct horse", register: true, url).Build();
        try
        {
            Assert.True(d.Run(d.Fb.Login));
            Assert.True(d.Fb.IsLoggedIn());
            // A new account starts with 1000 coins; the sums below build on that.
            Assert.Equal(1000, d.Data.Coin);

            // The token file is the player's own and holds no password.
            var tokenFile = Path.Combine(deviceDir, ServerSocialSdk.TokenFileName);
            // GetUnixFileMode is not supported on Windows, so this test needs a Unix system.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
            Assert.DoesNotContain("correct horse", File.ReadAllText(tokenFile));

            Assert.True(d.Run(cb => d.Fb.SyncUser(100, 0, 0, 0, false, cb)));
            Assert.True(d.Run(cb => d.Fb.SyncUser(-300, 0, 0, 0, true, cb)));
            // 1000 + 100 - 300 = 800, checked on the device here and in the server's store next.
            Assert.Equal(800, d.Data.Coin);
            Assert.Equal(800, (await app.Services.GetService<ServerContext>()!.Accounts.Find(d.Fb.userPacket.userID))!.coin);

            // A level result goes up with the finish, and comes back to a fresh device of the same account.
            d.Data.SetStage(1, 1500, 3, true);
            d.Data.Level = 2;
            // The device adds the reward itself and then reports the same 50, so 800 becomes 850
            // and not 900.
            d.Data.Coin += 50;
            d.Fb.SyncUserGameFinish(50);
            // SyncUserGameFinish takes no callback here; the stage losing its dirty mark is the
            // sign that the result has gone up.
            d.Wait<bool>(() => d.Data.GetDirtyStages().Count() == 0 ? true : null);
            Assert.Equal(850, d.Data.Coin);

            // Server gone: gains are kept for later, spends are refused, the game goes on.
            d.BaseUrl = "http://127.0.0.1:1";
            // The call reports false and yet the gain is applied: 850 + 100 = 950 on the device,
            // with 100 noted in CoinForSync for the next sync.
            Assert.False(d.Run(cb => d.Fb.SyncUser(100, 0, 0, 0, false, cb)));
            Assert.Equal(950, d.Data.Coin);
            Assert.Equal(100, d.Data.CoinForSync);
            // 950 coins would cover the 500, so the refusal comes from the missing server and not
            // from the balance.
            Assert.False(d.Run(cb => d.Fb.SyncUser(-500, 0, 0, 0, true, cb)));
            Assert.Equal(950, d.Data.Coin);

            // Back: the next sync carries the kept gain and the server's value replaces the device's.
            d.BaseUrl = url;
            Assert.True(d.Run(cb => d.Fb.SyncUser(0, 0, 0, 0, false, cb)));
            // The server held 850 and receives the kept 100. The device showed 950 already, so a
            // gain counted twice would appear as 1050.
            Assert.Equal(950, d.Data.Coin);
            Assert.Equal(0, d.Data.CoinForSync);

            // A fresh folder holds no token, so this device has to log in by name, and all it
            // knows comes from the server.
            using var other = new Device(TempDir(), "ann", "correct horse", register: false, url).Build();
            Assert.True(other.Run(other.Fb.Login));
            Assert.Equal(950, other.Data.Coin);
            Assert.Equal(1500, other.Data.GetStageScore(1));
            Assert.Equal(2, other.Data.Level);

            using var wrong = new Device(TempDir(), "ann", "wrong horse", register: false, url).Build();
            // The prompt types the same wrong password twice and then gives up, which is what
            // makes Login answer false.
            Assert.False(wrong.Run(wrong.Fb.Login));
            Assert.Equal("wrong name or password", wrong.Prompt.LastError);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Fact]
    public async Task Offline_play_a_level_reached_on_another_device_and_an_account_switch_on_the_real_server()
    {
        var (app, url, _) = await Kestrel(TempDir());
        var accounts = app.Services.GetRequiredService<ServerContext>().Accounts;
        try
        {
            // Without an account a reward is the device's at once; nothing waits for the server.
            using var d = new Device(TempDir(), "ann", "correct horse", register: true, url).Build();
            // Read and not assumed, since the device has coins before it has any account.
            var start = d.Data.Coin;
            Assert.True(d.Run(cb => d.Fb.SyncUser(100, 0, 0, 0, false, cb)));
            Assert.Equal((start + 100, 0), (d.Data.Coin, d.Data.CoinForSync));
            Assert.True(d.Run(d.Fb.Login));
            // The new account takes over what the device had earned before the login.
            Assert.Equal(start + 100, d.Data.Coin);

            // The same account plays on to level 5 on another device.
            using var other = new Device(TempDir(), "ann", "correct horse", register: false, url).Build();
            Assert.True(other.Run(other.Fb.Login));
            for (var level = 1; level <= 4; level++) other.Data.SetStage(level, 1000 * level, 2, true);
            other.Data.Level = 5;
            // A finish with no coins: it sends up the four stage scores and level 5 and leaves the
            // balance alone.
            other.Fb.SyncUserGameFinish(0);
            other.Wait<bool>(() => other.Data.GetDirtyStages().Count() == 0 ? true : null);

            // The first device's next sync answers level 5: its stage table follows before it plays on.
            var stageChanged = 0;
            // Subscribed before the sync, so the count covers the whole update; the check below
            // expects exactly one event for all four stages.
            d.Fb.OnStageChanged += () => stageChanged++;
            // Differs from the 3 expected after the switch to bob, so a value left over from ann
            // would be noticed.
            d.Data.ItemHammer = 1;
            Assert.True(d.Run(cb => d.Fb.SyncUser(0, 0, 0, 0, false, cb)));
            // The sync's own callback is not enough to go by: the scores are read once the level
            // has reached 5.
            d.Wait<bool>(() => d.Data.Level == 5 ? true : null);
            Assert.Equal(new[] { 1000, 2000, 3000, 4000 }, Enumerable.Range(1, 4).Select(d.Data.GetStageScore));
            Assert.Equal(1, stageChanged);

            // bob has an account with coins of his own; ann's device logs out and logs in as bob.
            using var bobs = new Device(TempDir(), "bob", "battery staple", register: true, url).Build();
            Assert.True(bobs.Run(bobs.Fb.Login));
            Assert.True(bobs.Run(cb => bobs.Fb.SyncUser(250, 0, 0, 0, false, cb)));
            var bobCoin = bobs.Data.Coin;
            var annCoin = d.Data.Coin;
            d.Fb.Logout();
            // The SDK keeps the same prompt object, so changing Typed before Login is enough to
            // switch accounts. Register is false because bob's account already exists.
            d.Prompt.Typed = ("bob", "battery staple", false);
            Assert.True(d.Run(d.Fb.Login));
            Assert.Equal(bobs.Fb.userPacket.userID, d.Fb.userPacket.userID);
            // Coins, hammers and level must all be bob's; ann's device had 1 hammer and level 5 a
            // moment ago.
            Assert.Equal((bobCoin, 3, 1), (d.Data.Coin, d.Data.ItemHammer, d.Data.Level));
            Assert.Equal(0, d.Data.GetStageScore(1));
            // Neither account took the other's values.
            Assert.Equal(0, (await accounts.StageTableOf(bobs.Fb.userPacket.userID)).scores[0]);
            Assert.Equal(bobCoin, (await accounts.Find(bobs.Fb.userPacket.userID))!.coin);
            // Ann's account is looked up through the other device, because d now carries bob's
            // user id.
            Assert.Equal(annCoin, (await accounts.Find(other.Fb.userPacket.userID))!.coin);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_operator_makes_an_account_administrator_with_the_server_command()
    {
        var dataDir = TempDir();
        var (app, url, _) = await Kestrel(dataDir);
        using var http = new HttpClient();
        // Creates the account and keeps its session, which is used again after the restart.
        var (_, session) = await new RawClient(http, url).Player("ann");
        // The first two commands run on the data folder with no server up; the revoke further down
        // runs beside a live one.
        await app.StopAsync();
        await app.DisposeAsync();

        var dll = typeof(ServerApp).Assembly.Location;
        // An unknown name gives exit code 1 and nothing on standard output; RunCommand does not
        // pass on the error stream.
        Assert.Equal((1, ""), await RunCommand(dll, "admin", "grant", "nobody", "--data-dir", dataDir));
        // The account was registered as "ann": the command finds it in capitals too.
        var (code, said) = await RunCommand(dll, "admin", "grant", "ANN", "--data-dir", dataDir);
        Assert.Equal(0, code);
        Assert.Contains("now an administrator", said);

        (app, url, _) = await Kestrel(dataDir);
        try
        {
            var raw = new RawClient(http, url);
            var again = await raw.Login("ann");
            Assert.True(again.GetProperty("user_packet").GetProperty("isAdmin").GetBoolean());
            var shuffle = await raw.Post(Routes.EditorShuffleStages, new ShuffleStagesRequest { from = 1, to = 3 }, again.GetProperty("session_token").GetString(), null);
            Assert.Equal(0, shuffle.GetProperty("result_packet").GetProperty("status").GetInt32());
            Assert.Equal(0, (await RunCommand(dll, "admin", "revoke", "ann", "--data-dir", dataDir)).code);
            // Sent with the session from before the restart and the grant, not with that of the
            // second login. The expected answer is NotAdmin, so the server must still know that
            // session.
            var refused = await raw.Post(Routes.EditorShuffleStages, new ShuffleStagesRequest { from = 1, to = 3 }, session, null);
            Assert.Equal(Status.NotAdmin, refused.GetProperty("result_packet").GetProperty("status").GetInt32());
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>The developer commands and the load command of the tools, as a developer runs them, on a live server.</summary>
    [Fact]
    public async Task The_tools_sign_in_fetch_and_reorder_levels_and_put_a_load_on_the_server()
    {
        // The path names the Release build, so a Debug build alone does not satisfy the check
        // below.
        var tools = Path.Combine(TestServerHost.RepoRoot(), "src", "Orrivale.Tools", "bin", "Release", "net10.0", "Orrivale.Tools.dll");
        Assert.True(File.Exists(tools), $"the tools are not built ({tools}); build the solution first");
        var dataDir = TempDir();
        var (app, url, _) = await Kestrel(dataDir);
        try
        {
            using var http = new HttpClient();
            await new RawClient(http, url).Player("ada");
            await new RawClient(http, url).Player("bea");
            await app.Services.GetRequiredService<ServerContext>().Social.SetAdmin("ada", true);
            var content = TempDir();
            // The tools take the password from the environment; it is the one RawClient registers
            // its players with.
            var env = new Dictionary<string, string> { ["ORRIVALE_PASSWORD"] = "correct horse" };

            var (code, said) = await RunTool(tools, env, "FetchServerLevelList", "--server", url, "--name", "ada", "--content", content);
            // Written as a condition with a message, so a failing tool shows its output and not
            // just its exit code.
            Assert.True(code == 0, said);
            Assert.Equal(1000, LevelDataSimple.ParseList(File.ReadAllText(Path.Combine(content, "LevelInfo.txt"))).Count);
            Assert.Equal(0, (await RunTool(tools, env, "ShuffleServerStage", "--server", url, "--name", "ada", "--min", "1", "--max", "3")).code);
            // The same command with a correct password, but bea is no administrator; the next line
            // has the right account with a wrong password. Both must end with exit code 1.
            Assert.Equal(1, (await RunTool(tools, env, "ShuffleServerStage", "--server", url, "--name", "bea", "--min", "1", "--max", "3")).code);
            Assert.Equal(1, (await RunTool(tools, new() { ["ORRIVALE_PASSWORD"] = "wrong words" }, "FetchServerLevelList", "--server", url, "--name", "ada", "--content", content)).code);

            (code, said) = await RunTool(tools, null, "server-load", "--url", url, "--players", "3", "--seconds", "1");
            Assert.True(code == 0, said);
            // The request count and the timings may be anything; what is fixed is no errors and,
            // for all 3 players, a coin sum equal to the confirmed changes.
            Assert.Matches(@"requests \d+ in [\d.]+ s: \d+ per second; p50 [\d.]+ ms, p99 [\d.]+ ms; errors 0; accounts with a coin sum other than confirmed: 0 of 3", said);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Runs one server command to its end: (exit code, what it printed).</summary>
    private static async Task<(int code, string output)> RunCommand(string dll, params string[] args)
    {
        var (code, stdout, _) = await Run(dll, null, args);
        return (code, stdout);
    }

    /// <summary>A tools command to its end, with these environment values: (exit code, what it printed on both streams).</summary>
    private static async Task<(int code, string output)> RunTool(string dll, Dictionary<string, string>? env, params string[] args)
    {
        var (code, stdout, stderr) = await Run(dll, env, args);
        return (code, (stdout + "\n" + stderr).Trim());
    }

    /// <summary>
    /// Runs a .NET assembly to its end and returns its exit code and both streams, trimmed. A
    /// process still running after two minutes is killed and the call throws.
    /// </summary>
    private static async Task<(int code, string stdout, string stderr)> Run(string dll, Dictionary<string, string>? env, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        // Written after the caller's values, so it wins over an entry in env and over what the
        // child would inherit.
        psi.Environment["ORRIVALE_DB"] = "";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = new ChildProcess(Process.Start(psi)!);
        // A command that reads input meets its end at once instead of waiting for a keyboard.
        p.Process.StandardInput.Close();
        // Both reads start before the wait: a child that fills a pipe nobody empties would block,
        // and the wait with it.
        var output = p.Process.StandardOutput.ReadToEndAsync();
        var errors = p.Process.StandardError.ReadToEndAsync();
        await p.WaitForExit(TimeSpan.FromMinutes(2));
        return (p.Process.ExitCode, (await output).Trim(), (await errors).Trim());
    }

    /// <summary>The server process killed with SIGKILL in the middle of a stream of syncs: every change it
    /// answered is there after a restart, and no change is there twice.</summary>
    [Theory]
    [InlineData(Engine.Sqlite)]
    [InlineData(Engine.Postgres)]
    public async Task A_server_killed_under_load_keeps_every_change_it_confirmed(Engine engine)
    {
        var dataDir = TempDir();
        // SQLite keeps its data in dataDir, while PostgreSQL gets a database of its own; both are
        // handed unchanged to the second process.
        var db = engine == Engine.Postgres ? await PostgresCluster.NewDatabase() : null;
        var dll = typeof(ServerApp).Assembly.Location;
        // A request that gets no answer for 10 s ends as a TaskCanceledException, which the
        // workers take as the end of the server.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var (first, url) = await StartProcess(dll, dataDir, db);
        using var proc = first;
        var client = new RawClient(http, url);
        var (userId, session) = await client.Player("kim");

        // Shared by 16 workers, hence Interlocked. Sent is raised before a request and confirmed
        // after an answer of 0, so confirmed cannot pass sent.
        var confirmed = 0L;
        var sent = 0L;
        using var stop = new CancellationTokenSource();
        // Each worker waits for its answer before it sends again, so at most 16 changes are open
        // at any moment; the upper bound of the final check rests on that.
        var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested && i < 10_000; i++)
            {
                Interlocked.Add(ref sent, 1);
                try
                {
                    // Adds one coin under a key of its own, such as w3-7 for worker 3's eighth
                    // sync, so no two syncs share a key and coins count changes.
                    var status = await client.Sync(userId, session, 1, $"w{w}-{i}");
                    if (status == 0) Interlocked.Add(ref confirmed, 1);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    return;
                }
            }
        })).ToList();
        await Task.Delay(700);
        proc.Process.Kill();    // SIGKILL: no shutdown, no flush of its own
        // The second process opens the same data, so the first must be gone before it starts.
        await proc.Process.WaitForExitAsync();
        stop.Cancel();
        // The counters are read after all workers have ended, when they can no longer change.
        await Task.WhenAll(workers);
        Assert.True(confirmed > 0, "no sync was answered before the kill");

        var (second, url2) = await StartProcess(dll, dataDir, db);
        using var again = second;
        try
        {
            // The new process has a new port, so a new client is needed, but the session is the
            // one from before the kill.
            var coin = await new RawClient(http, url2).Coin(userId, session);
            // The account began with 1000 coins, so the rest is the number of changes kept. With
            // 500 confirmed and 512 sent, 500 to 512 pass: 499 would be a lost change, 513 one
            // counted twice.
            output.WriteLine($"sent {sent}, answered {confirmed}, kept after the kill {coin - 1000}");
            // Each answered change is kept; at most the changes in flight at the kill may have landed unanswered.
            Assert.InRange(coin - 1000, confirmed, Math.Min(sent, confirmed + 16));
        }
        finally
        {
            // Ends the server before its database is dropped; the using declaration would do so
            // only afterwards. The second Dispose it brings is harmless, because ChildProcess
            // catches the InvalidOperationException of a process already released.
            again.Dispose();
            if (db != null) await PostgresCluster.DropDatabase(db);
        }
    }

    /// <summary>
    /// Starts the server as a process and returns once it has printed its address. The caller owns
    /// the returned process and has to dispose it.
    /// </summary>
    private static async Task<(ChildProcess, string)> StartProcess(string dll, string dataDir, string? db)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The connection string holds a password: it goes in the environment, not on a command line others can read.
        psi.Environment["ORRIVALE_DB"] = db ?? "";
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--content", Path.Combine(TestServerHost.RepoRoot(), "content") })
            psi.ArgumentList.Add(a);
        var child = new ChildProcess(Process.Start(psi)!);
        var p = child.Process;
        // Completed from the output handler's thread; TrySetResult keeps the first address and
        // ignores later ones.
        var listening = new TaskCompletionSource<string>();
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, which gives -1. The text searched for is 18
            // characters long, so at + 18 is where the address begins, whatever stands before it
            // on the line.
            var at = e.Data?.IndexOf("Now listening on: ", StringComparison.Ordinal) ?? -1;
            if (at >= 0) listening.TrySetResult(e.Data![(at + 18)..].Trim());
        };
        p.BeginOutputReadLine();
        // Nobody reads these lines, but the stream must be drained or a full pipe would stop the
        // server.
        p.BeginErrorReadLine();
        var done = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(30)));
        if (done != listening.Task)
        {
            // The caller never receives the process on this path, so it is ended here.
            child.Dispose();
            throw new TimeoutException("the server process did not start");
        }
        return (child, listening.Task.Result);
    }

    /// <summary>Plain HTTP, as a client other than the game would speak it.</summary>
    private sealed class RawClient(HttpClient http, string url)
    {
        /// <summary>
        /// Registers a new account and logs it in, so a name can be used once per server; Login
        /// with its default route serves an existing one.
        /// </summary>
        public async Task<(int userId, string session)> Player(string name)
        {
            var a = await Login(name, Routes.SocialRegister);
            return (a.GetProperty("user_packet").GetProperty("userID").GetInt32(), a.GetProperty("session_token").GetString()!);
        }

        /// <summary>A social login (or registration) and the game login after it: the Login reply.</summary>
        public async Task<JsonElement> Login(string name, string socialRoute = Routes.SocialLogin)
        {
            var reg = await http.PostAsync(url + socialRoute, TestServerHost.Form(("name", name), ("password", "correct horse")));
            var t = JsonSerializer.Deserialize<SocialTokenReply>(await reg.Content.ReadAsStringAsync(), WireJson.Options)!;
            // The game login exchanges the social token for a session, so it is posted with no
            // session and no key.
            return await Post(Routes.Login, TestServerHost.LoginOf(t), null, null);
        }

        public async Task<int> Sync(int userId, string session, int coin, string key) =>
            (await Post(Routes.SyncUser, TestServerHost.SyncOf(userId, coin), session, key)).GetProperty("result_packet").GetProperty("status").GetInt32();

        /// <summary>
        /// Reads the balance by syncing a change of 0, which leaves it as it is.
        /// </summary>
        public async Task<long> Coin(int userId, string session) =>
            (await Post(Routes.SyncUser, TestServerHost.SyncOf(userId, 0), session, null)).GetProperty("user_packet").GetProperty("coin").GetInt32();

        /// <summary>
        /// Sends the body as the encoded "params" form field, with the session and the idempotency
        /// key as headers when they are given. The HTTP status is not looked at: callers read the
        /// status inside result_packet.
        /// </summary>
        public async Task<JsonElement> Post(string route, object body, string? session, string? key)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, url + route)
            {
                Content = TestServerHost.Form(("params", WireJson.EncodeParams(JsonSerializer.Serialize(body, body.GetType(), WireJson.Options)))),
            };
            if (session != null) req.Headers.Authorization = new("Bearer", session);
            if (key != null) req.Headers.Add(Routes.IdempotencyHeader, key);
            var r = await http.SendAsync(req);
            // Clone gives an element that does not depend on the lifetime of the parsed document.
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
        }
    }
}
