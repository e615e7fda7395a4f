/*
 * Checks how GameCenterManager signs in, reports scores and achievements, and opens its two
 * screens. Two tests build the manager directly on an in-memory store and log; the third lets a
 * whole shell create it after the scripted platform has been put in place. The nested platform
 * answers within the call, so results can be asserted without running frames. The failure flag
 * lives in the store, which is how one manager's failed sign-in affects the next one built on that
 * store.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;
using Orrivale.Wire;

namespace Orrivale.Game.Tests.Services;

public class GameCenterTests
{
    /// <summary>Game services that answer sign-in as told and keep what was reported.</summary>
    private sealed class Scripted : IGameServicesPlatform
    {
        public bool SignInWorks = true;
        public int SignIns, Activations;
        public readonly List<string> Reported = new();
        public bool IsAuthenticated { get; set; }
        public void Activate() => Activations++;

        /// <summary>
        /// Sets IsAuthenticated before calling back, so a callback that reads the property sees the
        /// same answer it is handed.
        /// </summary>
        public void Authenticate(Action<bool> callback)
        {
            SignIns++;
            IsAuthenticated = SignInWorks;
            callback(SignInWorks);
        }

        /// <summary>
        /// Scores and progress go into one list as "id=value", so an assertion covers both the
        /// order and the absence of extra reports. A progress of 100.0 prints as "100".
        /// </summary>
        public void ReportScore(string leaderboard, long score, Action<bool> callback) { Reported.Add($"{leaderboard}={score}"); callback(true); }
        public void ReportProgress(string achievement, double progress, Action<bool> callback) { Reported.Add($"{achievement}={progress}"); callback(true); }

        public void LoadScores(string leaderboard, Action<LeaderboardReply?> callback) => callback(new LeaderboardReply
        {
            entries = { new LeaderboardEntry { rank = 1, name = "bob", score = 30 }, new LeaderboardEntry { rank = 2, name = "ann", score = 12, isMe = true } },
        });

        /// <summary>
        /// Unlocks only the achievements whose level is 100 or less, which gives the popup test an
        /// unlocked first tile and a locked second one.
        /// </summary>
        public void LoadAchievements(Action<AchievementsReply?> callback) => callback(new AchievementsReply
        {
            achievements = GameServiceIds.Achievements.Select(a => new AchievementState { id = a.Id, level = a.Level, progress = a.Level <= 100 ? 100 : 0, unlockedAt = a.Level <= 100 ? 5 : 0 }).ToList(),
        });
    }

    [Fact]
    public void The_achievement_ladder_reports_every_rung_reached_and_nothing_before_100()
    {
        var platform = new Scripted();
        var gc = new GameCenterManager(platform, new MemoryKeyValueStore(), new MemoryLog());
        gc.Start();
        gc.ReportLevelAchievement(99);
        Assert.Empty(platform.Reported);
        // Level 350 passes the rungs 100, 200 and 300, and each is reported as complete; 400 is
        // not reached, so it is absent.
        gc.ReportLevelAchievement(350);
        Assert.Equal(new[] { "orrivale-lvl-00100=100", "orrivale-lvl-00200=100", "orrivale-lvl-00300=100" }, platform.Reported);
        platform.Reported.Clear();
        gc.ReportLeaderboardLevel(350);
        Assert.Equal(new[] { "orrivale-board-lvl=350" }, platform.Reported);

        // Signed out, both kinds of report are dropped rather than sent.
        platform.IsAuthenticated = false;
        platform.Reported.Clear();
        gc.ReportLevelAchievement(500);
        gc.ReportLeaderboardLevel(500);
        Assert.Empty(platform.Reported);
    }

    [Fact]
    public void A_failed_sign_in_is_remembered_until_the_leaderboard_signs_in()
    {
        var store = new MemoryKeyValueStore();
        var log = new MemoryLog();
        var platform = new Scripted { SignInWorks = false };
        new GameCenterManager(platform, store, log).Start();
        Assert.Equal(1, store.GetInt(Define.GAME_CENTER_FAIL, 0));

        // A fresh platform with zeroed counters on the same store stands for the next launch: the
        // manager must find the failure in the store, not in memory.
        platform = new Scripted();
        var gc = new GameCenterManager(platform, store, log);
        gc.Start();
        Assert.Equal((1, 0), (platform.Activations, platform.SignIns)); // no automatic sign-in after a failure
        int opened = 0, told = 0;
        gc.OpenLeaderboard = () => opened++;
        gc.SignInFailed = () => told++;
        platform.SignInWorks = false;
        // Not signed in, so this tries to sign in first; the refusal calls SignInFailed and leaves
        // the leaderboard closed.
        gc.ShowLeaderBoard();
        Assert.True(log.Contains("Social not authenticated"));
        Assert.True(log.Contains("Failed to authenticate"));
        Assert.Equal((0, 1), (opened, told));
        platform.SignInWorks = true;
        gc.ShowLeaderBoard();
        Assert.True(log.Contains("Authenticated, checking achievements"));
        // The default of -1 tells a flag written back to 0 from a key that is absent.
        Assert.Equal((1, 0), (opened, store.GetInt(Define.GAME_CENTER_FAIL, -1)));
        gc.ShowLeaderBoard(); // signed in: straight to it
        Assert.Equal((2, 2), (opened, platform.SignIns));

        platform.IsAuthenticated = false;
        int shown = 0;
        gc.OpenAchievements = () => shown++;
        gc.ShowAchievement();
        Assert.Equal(1, shown);
    }

    [Fact]
    public void The_settings_leaderboard_button_opens_our_leaderboard_and_a_new_level_is_reported()
    {
        var platform = new Scripted();
        using var shell = ShellFixture.Make(out _, start: Define.SCENE_MAIN);
        // Adopted before the manager is first asked for, so the manager works with this platform.
        shell.Managers.Adopt<IGameServicesPlatform>(platform);
        shell.Run(0.2);
        var map = (MainScene)shell.Screens.Current!;
        map.btnSetting.Click();
        ((PopupSetting)shell.Popups.Top!).objGameCenter.Click();
        var board = Assert.IsType<PopupLeaderboard>(shell.Popups.Top);
        Assert.Equal(new[] { "bob", "ann (You)" }, board.rows.Select(r => r.Value));
        board.CloseWithAnimation();
        // Gives the closing animation time to end, so that the achievements popup is the top one
        // next.
        shell.Run(1);

        shell.Managers.Instance<GameCenterManager>().ShowAchievement();
        var achievements = Assert.IsType<PopupAchievements>(shell.Popups.Top);
        Assert.Equal(20, achievements.tiles.Count);
        Assert.Equal(PopupAchievements.Unlocked, achievements.tiles[0].Color);
        Assert.Equal(PopupAchievements.Locked, achievements.tiles[1].Color);

        shell.PlayLevel(1);
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_GAME), 5));
        var game = (GameScreen)shell.Screens.Current!;
        game.Scene.Services.Reports.ReportLevel(100);
        // The list was not cleared, so it also proves that opening the popups and starting level 1
        // reported nothing.
        Assert.Equal(new[] { "orrivale-board-lvl=100", "orrivale-lvl-00100=100" }, platform.Reported);
    }
}
