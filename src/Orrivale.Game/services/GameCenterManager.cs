using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>The game services as the game uses them: sign-in, one leaderboard, achievements, and reading
/// them back for our own leaderboard and achievement popups.</summary>
public interface IGameServicesPlatform
{
    void Activate();
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> callback);
    void ReportScore(string leaderboard, long score, Action<bool> callback);
    void ReportProgress(string achievement, double progress, Action<bool> callback);
    /// <summary>The best players and the player's own entry; null when the services could not answer.</summary>
    void LoadScores(string leaderboard, Action<LeaderboardReply?> callback);
    void LoadAchievements(Action<AchievementsReply?> callback);
}

/// <summary>No game services (no server): sign-in fails, nothing is kept.</summary>
public sealed class OfflineGameServices : IGameServicesPlatform
{
    public void Activate() { }
    public bool IsAuthenticated => false;
    public void Authenticate(Action<bool> callback) => callback(false);
    public void ReportScore(string leaderboard, long score, Action<bool> callback) => callback(false);
    public void ReportProgress(string achievement, double progress, Action<bool> callback) => callback(false);
    public void LoadScores(string leaderboard, Action<LeaderboardReply?> callback) => callback(null);
    public void LoadAchievements(Action<AchievementsReply?> callback) => callback(null);
}

/// <summary>
/// The game services on our game server. The player is signed in while their game-server account is (the
/// session of the account manager's login, which the server checks on every call): the account usually logs
/// in on the title screen, after the start-up sign-in, and the level reports must not wait for the player to
/// open the leaderboard. Signing in asks the server whether the session holds.
/// </summary>
public sealed class ServerGameServices(VxWWW www, FBManager accounts) : IGameServicesPlatform
{
    public void Activate() { }

    public bool IsAuthenticated => accounts.IsLoggedIn();

    public void Authenticate(Action<bool> callback)
    {
        if (!accounts.IsLoggedIn())
        {
            callback(false);
            return;
        }
        www.SendPost(GameServiceRoutes.SignIn, new ServiceSignInRequest { userID = accounts.userPacket.userID }, text => callback(VxWWW.TryAccept(text, out _)));
    }

    public void ReportScore(string leaderboard, long score, Action<bool> callback) =>
        www.SendPost(GameServiceRoutes.ReportScore, new ScoreReportRequest { userID = accounts.userPacket.userID, leaderboard = leaderboard, score = score },
            text => callback(VxWWW.TryAccept(text, out _)));

    public void ReportProgress(string achievement, double progress, Action<bool> callback) =>
        www.SendPost(GameServiceRoutes.ReportAchievement, new AchievementReportRequest { userID = accounts.userPacket.userID, achievement = achievement, progress = progress },
            text => callback(VxWWW.TryAccept(text, out _)));

    public void LoadScores(string leaderboard, Action<LeaderboardReply?> callback) =>
        www.SendPost(GameServiceRoutes.Leaderboard, new LeaderboardRequest { userID = accounts.userPacket.userID, leaderboard = leaderboard },
            text => callback(Read<LeaderboardReply>(text, "entries")));

    public void LoadAchievements(Action<AchievementsReply?> callback) =>
        www.SendPost(GameServiceRoutes.Achievements, new AchievementsRequest { userID = accounts.userPacket.userID },
            text => callback(Read<AchievementsReply>(text, "achievements")));

    private static T? Read<T>(string? text, string member) where T : class
    {
        if (!VxWWW.TryAccept(text, out var root, member)) return null;
        try { return root.Deserialize<T>(WireJson.Options); }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// Signs the player in to the game services at start-up (unless the last automatic sign-in failed), reports
/// the level reached to the leaderboard and the level achievements, and opens our leaderboard and achievement
/// popups on request.
/// </summary>
public sealed class GameCenterManager : VxSingleton
{
    public const string LEADER_BOARD_LEVEL = GameServiceIds.LEADER_BOARD_LEVEL;

    private readonly IKeyValueStore _store;
    private readonly ILog _log;

    public GameCenterManager(IGameServicesPlatform platform, IKeyValueStore store, ILog log)
    {
        Platform = platform;
        _store = store;
        _log = log;
    }

    public IGameServicesPlatform Platform { get; }

    /// <summary>Opens the leaderboard and the achievements screens (the popups of the current screen).</summary>
    public Action? OpenLeaderboard { get; set; }
    public Action? OpenAchievements { get; set; }
    /// <summary>Tells the player why nothing opened (the sign-in asked for by a button failed).</summary>
    public Action? SignInFailed { get; set; }

    protected internal override void OnCreated() => Start();

    public void Start()
    {
        Platform.Activate();
        if (_store.GetInt(Define.GAME_CENTER_FAIL, 0) != 0) return;
        Platform.Authenticate(ok => _store.SetInt(Define.GAME_CENTER_FAIL, ok ? 0 : 1));
    }

    public void ShowLeaderBoard()
    {
        if (Platform.IsAuthenticated)
        {
            OpenLeaderboard?.Invoke();
            return;
        }
        _log.Info("Social not authenticated");
        Platform.Authenticate(ok =>
        {
            if (!ok)
            {
                _log.Info("Failed to authenticate");
                SignInFailed?.Invoke();
                return;
            }
            _store.SetInt(Define.GAME_CENTER_FAIL, 0);
            _log.Info("Authenticated, checking achievements");
            OpenLeaderboard?.Invoke();
        });
    }

    public void ShowAchievement()
    {
        if (Platform.IsAuthenticated)
        {
            OpenAchievements?.Invoke();
            return;
        }
        Platform.Authenticate(ok =>
        {
            if (!ok)
            {
                _log.Info("Failed to authenticate");
                SignInFailed?.Invoke();
                return;
            }
            _store.SetInt(Define.GAME_CENTER_FAIL, 0);
            OpenAchievements?.Invoke();
        });
    }

    public void ReportLeaderboardLevel(int level)
    {
        if (Platform.IsAuthenticated) Platform.ReportScore(LEADER_BOARD_LEVEL, level, _ => { });
    }

    /// <summary>Reports every achievement of the ladder up to <paramref name="level"/> as complete, again each
    /// time (the services keep the first unlock).</summary>
    public void ReportLevelAchievement(int level)
    {
        if (!Platform.IsAuthenticated || level < GameServiceIds.AchievementStep) return;
        foreach (var (needs, id) in GameServiceIds.Achievements)
        {
            if (level < needs) break;
            Platform.ReportProgress(id, 100, _ => { });
        }
    }
}
