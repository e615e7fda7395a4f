/*
 * Runs the game's level client end to end against a real server listening on a local port, over a
 * temporary data folder. The test builds the server, registers and logs in an account over HTTP,
 * then drives the client by advancing its scheduler by hand until each callback has answered. One
 * long test walks through fetching, editing, importing, converting and shuffling as an
 * administrator, then repeats the writing calls as an ordinary player. Its steps share one store,
 * so their order matters: later assertions rely on what earlier ones saved.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Server.Store;
using Orrivale.Wire;
using Orrivale.Tests.Shared;

namespace Orrivale.Server.Tests;

/// <summary>The game's level client (editor load and save, developer operations) against a real server.</summary>
public sealed class LevelServerTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    private sealed class NoLog : ILog { public void Write(Orrivale.Engine.Services.LogLevel level, string message) { } }

    /// <summary>
    /// One game instance without a game loop: the scheduler moves only when the test advances it,
    /// so a callback that depends on it cannot arrive while the test thread merely sleeps or
    /// awaits.
    /// </summary>
    private sealed class Client : IDisposable
    {
        public readonly Scheduler Scheduler = new();
        public readonly HttpService Http;
        public readonly VxWWW Www;
        /// <summary>
        /// Keeps each value the client reports through its busy callback, in order, so the test can
        /// check that the reports come in pairs.
        /// </summary>
        public readonly List<bool> Busy = new();
        public readonly LevelServer Levels;

        public Client(string url, string session)
        {
            Http = new HttpService(Scheduler);
            Www = new VxWWW(Http, () => url) { SessionToken = session };
            Levels = new LevelServer(Www, new NoLog(), b => Busy.Add(b));
        }

        /// <summary>
        /// Turns a callback call into a blocking one: it starts the work, then advances the
        /// scheduler until the callback has set a result. Null means "not answered yet", hence the
        /// class constraint. Callers therefore box a bool or int as object, and wrap an answer that
        /// may itself be null in a one-element array. Without the wrapper, a null answer would look
        /// like silence and end in a TimeoutException after 20 seconds.
        /// </summary>
        public T Turn<T>(Action<Action<T>> work) where T : class
        {
            T? result = null;
            work(r => result = r);
            var watch = Stopwatch.StartNew();
            // The one-millisecond sleep leaves real time for the network between steps, and the
            // limit is measured on the wall clock, not in scheduler time.
            while (result == null && watch.Elapsed < TimeSpan.FromSeconds(20)) { Scheduler.Advance(0.01); Thread.Sleep(1); }
            return result ?? throw new TimeoutException();
        }

        public void Dispose() => Http.Dispose();
    }

    private async Task<(WebApplication app, string url)> Kestrel()
    {
        var app = await ServerApp.Build(new ServerSettings
        {
            Urls = "http://127.0.0.1:0", DataDir = _temp.Make("orrivale-levels-"), PasswordIterations = 1000,
            ContentDir = Path.Combine(TestServerHost.RepoRoot(), "content"),
        }, b => b.Logging.ClearProviders());
        // Port 0 lets the system choose a free port, so the address is known only once the server
        // has started; reading the URL earlier would still give port 0.
        await app.StartAsync();
        return (app, app.Urls.First());
    }

    /// <summary>
    /// Takes the whole way a new player takes: register a social account, build the login request
    /// from the token reply, post it encoded in the "params" form field, and pick the session token
    /// out of the answer.
    /// </summary>
    private static async Task<string> Session(string url, string name, bool admin, ServerContext s)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var reg = await http.PostAsync(Routes.SocialRegister, TestServerHost.Form(("name", name), ("password", "correct horse")));
        var t = System.Text.Json.JsonSerializer.Deserialize<SocialTokenReply>(await reg.Content.ReadAsStringAsync(), WireJson.Options)!;
        // The account must already exist here, so this comes after registration.
        if (admin) await s.Social.SetAdmin(name, true);
        var login = await http.PostAsync(Routes.Login, TestServerHost.Form(("params", WireJson.EncodeParams(WireJson.Serialize(TestServerHost.LoginOf(t))))));
        return System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("session_token").GetString()!;
    }

    [Fact]
    public async Task Levels_are_fetched_into_content_edited_saved_converted_and_shuffled()
    {
        var (app, url) = await Kestrel();
        var s = app.Services.GetRequiredService<ServerContext>();
        try
        {
            using var c = new Client(url, await Session(url, "ada", admin: true, s));
            var content = _temp.Make("orrivale-content-");

            var count = c.Turn<object>(done => c.Levels.FetchServerLevels(content, n => done(n)));
            var shipped = Directory.GetFiles(Path.Combine(TestServerHost.RepoRoot(), "content", "Levels"), "level_*.txt");
            Assert.Equal(shipped.Length, (int)count);
            // Both sides are parsed and written again before comparing, so whitespace and line
            // endings don't count, while values and property order still do.
            foreach (var f in shipped)
                Assert.Equal(JsonNode.Parse(File.ReadAllText(f))!.ToJsonString(),
                    JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Levels", Path.GetFileName(f))))!.ToJsonString());
            Assert.EndsWith("\n", File.ReadAllText(Path.Combine(content, "Levels", "level_1.txt")));

            Assert.True((bool)c.Turn<object>(done => c.Levels.FetchServerLevelList(content, ok => done(ok))));
            var list = LevelDataSimple.ParseList(File.ReadAllText(Path.Combine(content, "LevelInfo.txt")));
            Assert.Equal(Enumerable.Range(1, shipped.Length), list.Select(l => l.id));

            // The editor's round trip: load, change, save, load again.
            var level = c.Turn<LevelData[]>(done => c.Levels.LoadLevel(4, d => done(new[] { d! })))[0];
            level.moveCount = 31;
            Assert.True((bool)c.Turn<object>(done => c.Levels.SaveStage(4, level, ok => done(ok))));
            Assert.Equal(31, c.Turn<LevelData[]>(done => c.Levels.LoadLevel(4, d => done(new[] { d! })))[0].moveCount);
            Assert.Null(c.Turn<LevelData?[]>(done => c.Levels.LoadLevel(1001, d => done(new[] { d })))[0]);
            // Expects strictly alternating true and false, starting with true. Six reports give
            // three expected pairs; an odd count also fails, because the halving rounds down and
            // the expected sequence comes out one short.
            Assert.Equal(Enumerable.Repeat(new[] { true, false }, c.Busy.Count / 2).SelectMany(x => x), c.Busy);

            // An imported table converts to documents that the server checks and stores.
            var cells = "[" + string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat("[-1,-1,0,0,0,1,0,0,0,0,0,0,0]", 9)) + "]", 9)) + "]";
            // Taken before the import, as the text to compare with later: level 21 already exists,
            // so its mere presence would not show that the conversion was saved.
            var shipped21 = await s.Levels.Get(21);
            // Two rows of an older table layout, written straight to the store. Each has one map
            // of 9 by 9 cells with 13 numbers per cell; the first carries two missions and the
            // second one.
            await s.Levels.ImportLegacy("quarry_stage", [
                new LegacyRow { Id = 20, ObsId = 0, MapData = $"{{\"mapCount\":1,\"blockCount\":4,\"moveCount\":22,\"scores\":[100,200,300],\"blockRatio\":[100,100,100,100],\"mapData\":[{{\"m_id\":[0,1],\"m_ct\":[10,12],\"m_mk\":[0,0],\"m_dt\":{cells}}}]}}" },
                new LegacyRow { Id = 21, ObsId = 2, MapData = $"{{\"mapCount\":1,\"blockCount\":5,\"moveCount\":18,\"scores\":[100,200,300],\"blockRatio\":[100,100,100,100,100],\"mapData\":[{{\"m_id\":[2],\"m_ct\":[9],\"m_mk\":[0],\"m_dt\":{cells}}}]}}" },
            ]);
            // The converter is handed its way of waiting. Here that is a delay on the same
            // scheduler Turn advances, so the pauses pass while the test is waiting.
            var converted = c.Turn<List<LevelData>>(done => c.Levels.ConvertQuarryMapData(20, 21, "quarry_stage",
                (wait, a) => c.Scheduler.Delay(wait.TotalSeconds, a, realTime: true), done));
            Assert.Equal(new[] { 20, 21 }, converted.Select(l => l.id));
            // level 21 is shipped too: wait for the stored document to change
            var watch = Stopwatch.StartNew();
            // The converted list can be delivered before the saves have finished, so the scheduler
            // must keep moving here. Running out of time doesn't fail by itself; the assertion on
            // the move count then does.
            while (await s.Levels.Get(21) == shipped21 && watch.Elapsed < TimeSpan.FromSeconds(10)) { c.Scheduler.Advance(0.01); Thread.Sleep(1); }
            var stored = JsonNode.Parse((await s.Levels.Get(21))!)!;
            Assert.Equal(18, stored["moveCount"]!.GetValue<int>());
            // The 9 is the single m_ct entry of row 21, now found as the target of the first
            // mission.
            Assert.Equal(9, stored["mapData"]![0]!["missions"]![0]!["target"]!.GetValue<int>());
            Assert.False(stored["isHard"]!.GetValue<bool>());

            Assert.True((bool)c.Turn<object>(done => c.Levels.ShuffleServerStage(1, 5, ok => done(ok))));

            using var player = new Client(url, await Session(url, "bea", admin: false, s));
            Assert.False((bool)player.Turn<object>(done => player.Levels.ShuffleServerStage(1, 5, ok => done(ok))));
            Assert.False((bool)player.Turn<object>(done => player.Levels.SaveStage(4, level, ok => done(ok))));
            // a conversion by a player converts, but every save is refused, and the caller hears so
            var answers = new List<(int, bool)>();
            // The refused saves don't stop the converted list from arriving, so Turn still
            // returns; the outcome of each save comes separately through the last callback.
            player.Turn<List<LevelData>>(done => player.Levels.ConvertQuarryMapData(20, 21, "quarry_stage",
                (wait, a) => player.Scheduler.Delay(wait.TotalSeconds, a, realTime: true), done, (id, ok) => answers.Add((id, ok))));
            var until = Stopwatch.StartNew();
            // The save answers may come after the list, so both are waited for, and they are
            // sorted by id below so that their order of arrival doesn't matter.
            while (answers.Count < 2 && until.Elapsed < TimeSpan.FromSeconds(10)) { player.Scheduler.Advance(0.01); Thread.Sleep(1); }
            Assert.Equal(new[] { (20, false), (21, false) }, answers.OrderBy(a => a.Item1));
        }
        finally
        {
            // The clients are disposed at the end of the try block, before the server stops, and
            // the temporary folders only afterwards, when the test class is disposed.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
