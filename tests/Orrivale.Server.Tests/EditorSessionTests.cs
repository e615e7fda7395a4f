/*
 * Drives the game's client headlessly against a Kestrel server on a loopback port and checks what
 * a level save leaves in the editor, on the server and on disk. Each test starts a server through
 * Kestrel, obtains a token through Session and hands both to a Designer, which owns a whole game
 * shell. Nothing in that shell moves by itself: network answers, fades and screen changes go on
 * while RunUntil or Run steps it. So a test acts, steps until the result shows, then checks it.
 */
using System.Diagnostics;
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

/// <summary>A designer's session against a real server: the map's editor list, a level opened from it,
/// painted, saved, reloaded and read back as a player's game would build it; refusals and a server that is
/// not there keep the work.</summary>
public sealed class EditorSessionTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    private sealed class Designer : IDisposable
    {
        public readonly GameShell Shell;
        public readonly HttpService Http;
        public readonly string Folder = Directory.CreateTempSubdirectory("orrivale-designer-").FullName;

        /// <summary>
        /// The order matters: the HTTP service runs on the shell's scheduler, so the shell comes
        /// first, and the web client needs that service before the managers can adopt it. The
        /// session token is put in directly, so this client goes through no login of its own.
        /// </summary>
        public Designer(string url, string? session, bool believesAdmin = true)
        {
            var log = new MemoryLog();
            Shell = new GameShell(new ShellSetup
            {
                Log = log, Store = new MemoryKeyValueStore(), Text = new FileTextResources(Path.Combine(TestServerHost.RepoRoot(), "content"), log),
                Native = new VxNative("US", "English", "test", log), StartScene = Define.SCENE_MAIN, Seed = 5, DataFolder = Folder,
            });
            Http = new HttpService(Shell.Scheduler);
            var www = new VxWWW(Http, () => url) { SessionToken = session };
            Shell.Managers.Adopt(www);
            Shell.Managers.Register<IPlayLogSender>(_ => new ServerPlayLog(www));
            // Sets the client's own belief about its rights; what the server holds for the account
            // is set apart from it, in Session.
            Shell.FB.userPacket.isAdmin = believesAdmin;
        }

        /// <summary>
        /// The casts make a wrong screen fail at once: Map works while the map scene is current,
        /// Screen and what hangs on it while a game screen is.
        /// </summary>
        public MainScene Map => (MainScene)Shell.Screens.Current!;
        public GameScreen Screen => (GameScreen)Shell.Screens.Current!;
        public MapEditor Editor => Screen.Editor!;
        public PuzzleManager Pm => Screen.Puzzle;

        /// <summary>
        /// Steps the game by 1/60 s a turn until the condition holds or the real-time limit passes.
        /// The 1 ms sleep gives the server, which answers in real time, a chance between frames.
        /// The condition is asked once more at the end, so a result that came with the last frame
        /// still counts.
        /// </summary>
        public bool RunUntil(Func<bool> done, double seconds = 20)
        {
            var watch = Stopwatch.StartNew();
            while (!done() && watch.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                Shell.Update(1 / 60.0);
                Thread.Sleep(1);
            }
            return done();
        }

        /// <summary>
        /// Goes the designer's way: wait for the map to settle, switch to edit mode, wait for the
        /// level list, click the level, wait for the editor. Clicking before a fade is over or
        /// before the list has come would act on a screen that is not ready, so each wait stands
        /// before the next click.
        /// </summary>
        public void OpenEditorOn(int level)
        {
            Assert.True(RunUntil(() => Shell.Screens.CurrentName == Define.SCENE_MAIN && !Shell.Indicator.IsFading));
            Map.OnClickEditor();
            Assert.True(Shell.GameData.isEditMode);
            Assert.True(RunUntil(() => Map.scroll.Data.Count > 1 && Shell.GameData.editorLevelList.Count > 0), "the editor's level list did not come");
            Map.OnClickLevel(level);
            Assert.True(RunUntil(() => Shell.Screens.CurrentName == Define.SCENE_GAME && !Shell.Indicator.IsFading && Screen.IsReady), "the editor did not open");
            Shell.Run(0.3);
        }

        /// <summary>
        /// Knows the answer by a new LastSave object, not by its content, so a second save with the
        /// same outcome is still noticed. It returns on refusals and failures too; the caller looks
        /// at Saved.
        /// </summary>
        public void Save()
        {
            var before = Editor.LastSave;
            Editor.OnClickSaveMap();
            Assert.True(RunUntil(() => !ReferenceEquals(Editor.LastSave, before)), "no answer to the save");
        }

        public void Dispose()
        {
            // The shell goes before the HTTP service it uses, and the folder last; a folder that
            // cannot be deleted does not fail the test.
            Shell.Dispose();
            Http.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The repository's content with the levels a fetch wrote on top.</summary>
    private sealed class FetchedContent(string folder, ITextResources shipped) : ITextResources
    {
        /// <summary>
        /// A level file in the fetched folder hides the shipped text of the same name; other names
        /// fall through to the shipped content.
        /// </summary>
        private string PathOf(string name) => Path.Combine(folder, name + ".txt");
        public string? Load(string name) => File.Exists(PathOf(name)) ? File.ReadAllText(PathOf(name)) : shipped.Load(name);
        public bool Exists(string name) => File.Exists(PathOf(name)) || shipped.Exists(name);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the real address can be read from Urls after
    /// StartAsync. The caller stops the server.
    /// </summary>
    private async Task<(WebApplication app, string url, ServerContext s)> Kestrel()
    {
        var app = await ServerApp.Build(new ServerSettings
        {
            Urls = "http://127.0.0.1:0", DataDir = _temp.Make("orrivale-editor-server-"), PasswordIterations = 1000,
            ContentDir = Path.Combine(TestServerHost.RepoRoot(), "content"),
        }, b => b.Logging.ClearProviders());
        await app.StartAsync();
        return (app, app.Urls.First(), app.Services.GetRequiredService<ServerContext>());
    }

    /// <summary>
    /// Registers the account, grants the right if asked, then logs in to the game, in that order,
    /// so the session is opened for an account that already has its right. The name must be new to
    /// the server.
    /// </summary>
    private static async Task<string> Session(string url, string name, bool admin, ServerContext s)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var reg = await http.PostAsync(Routes.SocialRegister, TestServerHost.Form(("name", name), ("password", "correct horse")));
        var t = System.Text.Json.JsonSerializer.Deserialize<SocialTokenReply>(await reg.Content.ReadAsStringAsync(), WireJson.Options)!;
        if (admin) await s.Social.SetAdmin(name, true);
        var login = await http.PostAsync(Routes.Login, TestServerHost.Form(("params", WireJson.EncodeParams(WireJson.Serialize(TestServerHost.LoginOf(t))))));
        return System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("session_token").GetString()!;
    }

    /// <summary>
    /// Flattens a board to text that can be compared and read in a failure: a row with the cells
    /// {1, 2} and {3} becomes "1,2;3", and rows are parted by "|".
    /// </summary>
    private static string Cells(List<List<int[]>> cells) => string.Join("|", cells.Select(r => string.Join(";", r.Select(c => string.Join(",", c)))));

    [Fact]
    public async Task A_level_painted_and_saved_comes_back_from_the_server_and_builds_as_painted()
    {
        var (app, url, s) = await Kestrel();
        try
        {
            var session = await Session(url, "dora", admin: true, s);
            List<List<int[]>> painted;
            using (var d = new Designer(url, session))
            {
                d.OpenEditorOn(4);
                Assert.Contains("opened from the game server", d.Editor.txtStatus.Value);
                var pm = d.Pm;
                // a crate on (4, 4), a piece of colour 2 on (3, 3), a hole at (0, 0), six moves
                d.Editor.DeselectBlock();
                // The brush is shared state on pm.Static, read by SetBlockObstacle, so each
                // selection is set back before the next kind is chosen.
                pm.Static.s_selectedObstacleId = 410;
                pm.Static.s_selectedObstacleHp = 1;
                // A filled cell gets the editing call twice and an empty one once, so the outcome
                // does not hang on what level 4 already holds there.
                if (pm.m_blocks[4][4] != null) pm.SetBlockObstacle(pm.SelectedBlockObstacleIndex(), new(4, 4));
                pm.SetBlockObstacle(pm.SelectedBlockObstacleIndex(), new(4, 4));
                pm.Static.s_selectedObstacleId = -1;
                pm.Static.s_selectedBlockIndex = 2;
                if (pm.m_blocks[3][3] != null) pm.SetBlockObstacle(-1, new(3, 3));
                pm.SetBlockObstacle(-1, new(3, 3));
                pm.Static.s_selectedBlockIndex = -1;
                pm.Static.s_selectedTileType = TileType.Nothing;
                pm.SetBlockObstacle(-1, new(0, 0));
                pm.Static.s_selectedTileType = TileType.None;
                d.Editor.OnEditMoveCount("6");
                // Taken before the save, as the reference for the reloaded editor and for the
                // board built from the server's copy.
                painted = BoardWriter.WriteCells(pm, 0);

                d.Save();
                Assert.True(d.Editor.LastSave!.Saved, d.Editor.LastSave.Message);
                // A save the server accepted leaves no draft behind; the two tests below check the
                // opposite.
                Assert.False(File.Exists(Path.Combine(d.Folder, LevelEditorScreen.DraftFolder, "level_4.json")));

                d.Editor.OnClickReload();
                Assert.True(d.RunUntil(() => d.Editor.txtStatus.Value.Contains("reloaded")));
                Assert.Equal(Cells(painted), Cells(BoardWriter.WriteCells(d.Pm, 0)));
                Assert.Equal(6, d.Pm.LevelManager.levelData.moveCount);
            }

            // the server's levels fetched into a content folder: a player opening level 4 from the map plays it as painted
            var fetched = _temp.Make("orrivale-fetched-");
            try
            {
                using (var tools = new Designer(url, session))
                {
                    // Stays null until the fetch calls back, so a fetch that wrote 0 levels ends
                    // the wait but still fails the check.
                    int? written = null;
                    new LevelServer(tools.Shell.Managers.Instance<VxWWW>(), NullLog.Instance).FetchServerLevels(fetched, n => written = n);
                    Assert.True(tools.RunUntil(() => written != null) && written > 0);
                }
                var log = new MemoryLog();
                using var player = new GameShell(new ShellSetup
                {
                    Log = log, Store = new MemoryKeyValueStore(), Seed = 9, StartScene = Define.SCENE_MAIN,
                    Text = new FetchedContent(fetched, new FileTextResources(Path.Combine(TestServerHost.RepoRoot(), "content"), log)),
                    Native = new VxNative("US", "English", "test", log),
                });
                player.GameData.Level = 4;
                player.Run(1.0);
                ((MainScene)player.Screens.Current!).OnClickLevel(4);
                // At most 600 frames, 10 s of game time. There is no sleep, as this player has no
                // server to wait for.
                for (int i = 0; i < 600 && !(player.Screens.Current is GameScreen { IsReady: true } && !player.Indicator.IsFading); i++) player.Update(1 / 60.0);
                var played = (GameScreen)player.Screens.Current!;
                Assert.False(played.Puzzle.IsEditMode);
                Assert.Equal(6, played.Puzzle.LevelManager.levelData.moveCount);
                // The first index is the map, then come the two cell indices: the hole at (0, 0)
                // and the crate at (4, 4).
                Assert.False(played.Puzzle.m_mapTiles[0][0][0]!.m_isActive);
                Assert.Equal(410, played.Puzzle.m_mapBlocks[0][4][4]!.m_obstacle.m_obstacleId);
            }
            finally
            {
                Directory.Delete(fetched, true);
            }

            // what the server keeps builds the same board in a game
            var doc = LevelReader.Read(await s.Levels.Get(4), "level 4", new List<string>())!;
            Assert.Equal(6, doc.moveCount);
            // Builds the board without any screen, straight from the text the server stores, so an
            // error in the client's reload cannot hide one in the stored level.
            var game = GameSession.FromLevel(doc, 1, ObstacleCatalog.Parse(File.ReadAllText(Path.Combine(TestServerHost.RepoRoot(), "content", "Obstacles.json")), NullLog.Instance), NullLog.Instance);
            var report = game.Puzzle.LoadData(doc);
            Assert.True(report.Success);
            Assert.Equal(Cells(painted), Cells(BoardWriter.WriteCells(game.Puzzle, 0)));
        }
        finally
        {
            await app.StopAsync();
        }
    }

    [Fact]
    public async Task The_server_refuses_a_save_by_an_account_that_is_not_an_administrator_and_the_work_is_kept()
    {
        var (app, url, s) = await Kestrel();
        try
        {
            // The stored text before the attempt; the same text afterwards shows that the refused
            // save changed nothing.
            var before = await s.Levels.Get(2);
            // the client believes it may (a tampered flag): the server still refuses
            using var d = new Designer(url, await Session(url, "eve", admin: false, s), believesAdmin: true);
            d.OpenEditorOn(2);
            d.Editor.OnEditMoveCount("3");
            d.Save();
            Assert.False(d.Editor.LastSave!.Saved);
            Assert.Contains("NOT saved", d.Editor.txtStatus.Value);
            Assert.Equal(before, await s.Levels.Get(2));
            Assert.True(File.Exists(Path.Combine(d.Folder, LevelEditorScreen.DraftFolder, "level_2.json")));
            // The edit also stays in the open editor, beside the draft on disk.
            Assert.Equal(3, d.Pm.LevelManager.levelData.moveCount);
        }
        finally
        {
            await app.StopAsync();
        }
    }

    [Fact]
    public async Task With_the_server_gone_a_save_says_so_and_leaves_a_draft()
    {
        var (app, url, s) = await Kestrel();
        using var d = new Designer(url, await Session(url, "fay", admin: true, s));
        d.OpenEditorOn(3);
        // The server goes after the level has opened, so the save is the step that meets no
        // answer.
        await app.StopAsync();
        await app.DisposeAsync();
        d.Editor.OnEditMoveCount("9");
        d.Save();
        Assert.False(d.Editor.LastSave!.Saved);
        Assert.Contains("did not answer", d.Editor.txtStatus.Value);
        // Read back through EditorDrafts, which shows that the draft can be opened again and not
        // just that a file exists.
        var draft = new EditorDrafts(Path.Combine(d.Folder, LevelEditorScreen.DraftFolder)).Read(3);
        Assert.Equal(9, draft!.Value.level.moveCount);
    }
}
