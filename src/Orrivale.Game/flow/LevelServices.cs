using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Coin changes mirrored to the player's account. Without an account every change applies on the
/// device at once and reports success.</summary>
public interface IAccountSync
{
    /// <summary>A signed coin change; the booster changes are the caller's own bookkeeping. With
    /// <paramref name="isForce"/> the change must be confirmed or not happen. The callback runs once.</summary>
    void SyncUser(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback);

    /// <summary>A level was completed: the coins won in it (already added on the device) and the results
    /// waiting for the server.</summary>
    void SyncUserGameFinish(int coin);
}

/// <summary>Playing without an account: coins change on the device.</summary>
public sealed class OfflineAccount : IAccountSync
{
    private readonly GameData _data;
    public OfflineAccount(GameData data) => _data = data;

    public void SyncUser(int coin, int hammer, int cross, int rainbow, bool isForce, Action<bool>? callback)
    {
        _data.Coin += coin;
        callback?.Invoke(true);
    }

    public void SyncUserGameFinish(int coin) { }
}

/// <summary>Analytics, attribution and the game services' achievements and leaderboard, as the level
/// screen and the map report to them.</summary>
public interface IGameReports
{
    void LogEvent(string name);
    void SetUserProperty(string name, string value);
    void Attribution(string name, string parameter, string value);
    /// <summary>A new level reached: the level achievements and the leaderboard.</summary>
    void ReportLevel(int level);
    void ShowLeaderboard();
    /// <summary>Whether there is a leaderboard to show (the game services are there).</summary>
    bool HasLeaderboard { get; }
}

/// <summary>Reports nobody receives yet; kept so tests can read what was said.</summary>
public sealed class RecordedReports : IGameReports
{
    public List<string> Said { get; } = new();
    public void LogEvent(string name) => Said.Add($"event {name}");
    public void SetUserProperty(string name, string value) => Said.Add($"property {name}={value}");
    public void Attribution(string name, string parameter, string value) => Said.Add($"attribution {name} {parameter}={value}");
    public void ReportLevel(int level) => Said.Add($"level {level}");
    public void ShowLeaderboard() => Said.Add("leaderboard");
    /// <summary>Nobody shows a leaderboard here: its button stays hidden.</summary>
    public bool HasLeaderboard => false;
}

/// <summary>The reports through the game's analytics and attribution; the game services' calls wait for
/// their own layer.</summary>
public sealed class AnalyticsReports : IGameReports
{
    private readonly IAnalytics _analytics;
    private readonly IAttribution? _attribution;

    public AnalyticsReports(IAnalytics analytics, IAttribution? attribution = null)
    {
        _analytics = analytics;
        _attribution = attribution;
    }

    public Action<int>? OnLevelReached { get; set; }
    public Action? OnShowLeaderboard { get; set; }

    public void LogEvent(string name) => _analytics.LogEvent(name);
    public void SetUserProperty(string name, string value) => _analytics.SetUserProperty(name, value);
    public void Attribution(string name, string parameter, string value) =>
        _attribution?.TrackEvent(name, new Dictionary<string, string> { [parameter] = value });
    public void ReportLevel(int level) => OnLevelReached?.Invoke(level);
    public void ShowLeaderboard() => OnShowLeaderboard?.Invoke();
    public bool HasLeaderboard => OnShowLeaderboard != null;
}

/// <summary>Hands a picture and a text to whatever the desktop offers for sharing.</summary>
public interface IShareSheet
{
    /// <summary>Shares the file; returns what the player is told (never throws).</summary>
    string ShareImage(string text, string path);
}

/// <summary>No share sheet: the player is told where the picture is.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public string ShareImage(string text, string path) => $"Saved to {path}";
}

/// <summary>
/// What the level screen and its popups use besides the board: the player state, the account, adverts,
/// reports, the play log, sharing and the build's settings. Everything has a stand-in that works without
/// a server, adverts or a share sheet.
/// </summary>
public sealed class LevelServices
{
    public LevelServices(GameData data, ILog log)
    {
        Data = data;
        Log = log;
        Account = new OfflineAccount(data);
        PlayLog = new LoggedPlayLog(log);
    }

    public GameData Data { get; }
    public ILog Log { get; }
    public IAccountSync Account { get; set; }
    public IGameAds Ads { get; set; } = new NoAds();
    public IGameReports Reports { get; set; } = new RecordedReports();
    public IPlayLogSender PlayLog { get; set; }
    public IShareSheet Share { get; set; } = new NoShareSheet();

    /// <summary>Application id and version as the play log names them.</summary>
    public string BundleId { get; set; } = "org.orrivale.game";
    public string AppVersion { get; set; } = "1.0.0";
    /// <summary>The device's id (lower case, no dashes in the log).</summary>
    public string DeviceId { get; set; } = "";
    /// <summary>Where the game can be downloaded; follows the share text.</summary>
    public string DownloadUrl { get; set; } = "https://orrivale.org/download";
    /// <summary>The player's data folder (where a shared picture is written); null: none.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The player and friends who play, best first on a level; null without an account.</summary>
    public Action<int, Action<List<GameFriend>>>? Ranking { get; set; }
    /// <summary>Where friends' pictures are kept; null: none are shown.</summary>
    public PictureCache? Pictures { get; set; }

    /// <summary>Whether the player is on a phone (the review prompt asks only there).</summary>
    public bool IsPhone { get; set; }

    /// <summary>Opens the review prompt when it is due (count and campaign); null when it is not or there is none.</summary>
    public Func<PopupLayer, LevelPopup?>? OfferReview { get; set; }

    /// <summary>Asks for a picture of the screen at the end of the frame; null: the host cannot capture.</summary>
    public Action<string, Action<bool>>? CaptureScreen { get; set; }
}
