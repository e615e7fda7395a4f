/*
 * Runs the game's own login and game-services code against a real server listening on a loopback
 * port. A nested device wires the client objects together, and its wait helpers turn their
 * callbacks into plain return values by advancing the scheduler. Order matters in the test: log
 * in, authenticate, report, and then read back. The server and the device keep their files in
 * temporary folders that are removed when the test class is disposed.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Wire;
using Orrivale.Tests.Shared;

namespace Orrivale.Server.Tests;

/// <summary>The game's game-services client against a real server on a loopback port.</summary>
public sealed class GameServicesEndToEndTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Stands in for a player at the login prompt. The first question gets the name and a fixed
    /// password; if the prompt comes back with an error it answers null, so a failed login ends
    /// instead of asking for ever.
    /// </summary>
    private sealed class Typing(string name) : ILoginPrompt
    {
        public void Ask(string? error, Action<LoginAnswer?> answer) => answer(error == null ? new LoginAnswer(name, "correct horse", true) : null);
    }

    private sealed class Device : IDisposable
    {
        public readonly Scheduler Scheduler = new();
        private readonly HttpService _http;
        public readonly FBManager Fb;
        public readonly ServerGameServices Services;

        public Device(TempFolders temp, string url, string name)
        {
            _http = new HttpService(Scheduler);
            // The address is handed over as a function, so it is looked up when needed rather than
            // fixed here.
            var www = new VxWWW(_http, () => url);
            var sdk = new ServerSocialSdk(_http, () => url, temp.Make("orrivale-gs-"), new Typing(name), Scheduler);
            sdk.Init(() => { });
            Fb = new FBManager(new GameData(new MemoryKeyValueStore()), sdk, www, new AppIdentity("dev-" + name, "Test", "Linux", "LinuxPlayer", "6.1", "NL", "Dutch", "com.orrivale.game", "1.0"));
            Services = new ServerGameServices(www, Fb);
        }

        /// <summary>
        /// Starts the call, then advances the scheduler until the callback has run. Each round adds
        /// 0.02 s of game time for about 2 ms of real sleep, so game time runs up to ten times
        /// faster than the clock. The limit is 20 real seconds. A separate flag marks completion
        /// because null is a valid answer.
        /// </summary>
        public T Wait<T>(Action<Action<T>> call) where T : class?
        {
            bool done = false;
            T result = default!;
            call(r => { result = r; done = true; });
            var watch = Stopwatch.StartNew();
            while (!done && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Scheduler.Advance(0.02);
                Thread.Sleep(2);
            }
            if (!done) throw new TimeoutException("the game got no answer");
            return result;
        }

        /// <summary>
        /// Wait accepts reference types only, so the bool travels boxed as an object and is
        /// unpacked by the pattern.
        /// </summary>
        public bool Run(Action<Action<bool>> call) => Wait<object>(cb => call(ok => cb(ok))) is true;

        public void Dispose() => _http.Dispose();
    }

    [Fact]
    public async Task A_signed_in_player_reports_levels_and_reads_the_leaderboard_and_achievements_back()
    {
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start. The low iteration count keeps password hashing quick.
        var app = await ServerApp.Build(new ServerSettings
        {
            Urls = "http://127.0.0.1:0", DataDir = _temp.Make("orrivale-gs-server-"), PasswordIterations = 1000,
            ContentDir = Path.Combine(TestServerHost.RepoRoot(), "content"),
        }, b => b.Logging.ClearProviders());
        await app.StartAsync();
        // The finally block stops the server even when an assertion fails; the device is disposed
        // before that, at the end of the try.
        try
        {
            var url = app.Urls.First();
            using var ann = new Device(_temp, url, "ann");
            Assert.False(ann.Run(ann.Services.Authenticate)); // not logged in to the game server yet
            Assert.True(ann.Run(ann.Fb.Login));
            Assert.True(ann.Run(ann.Services.Authenticate));
            Assert.True(ann.Services.IsAuthenticated);

            // each report answered before the reads, so they see it
            Assert.True(ann.Run(cb => ann.Services.ReportScore(GameServiceIds.LEADER_BOARD_LEVEL, 230, cb)));
            foreach (var (_, id) in GameServiceIds.Achievements.Take(2))
                Assert.True(ann.Run(cb => ann.Services.ReportProgress(id, 100, cb)));
            var board = ann.Wait<LeaderboardReply?>(cb => ann.Services.LoadScores(GameServiceIds.LEADER_BOARD_LEVEL, cb));
            Assert.NotNull(board);
            var me = Assert.Single(board!.entries);
            Assert.Equal(("ann", 230L, true), (me.name, me.score, me.isMe));
            var achievements = ann.Wait<AchievementsReply?>(cb => ann.Services.LoadAchievements(cb));
            // The filter drops achievements still locked, leaving the two reported above.
            Assert.Equal(new[] { 100, 200 }, achievements!.achievements.Where(a => a.unlockedAt > 0).Select(a => a.level));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
