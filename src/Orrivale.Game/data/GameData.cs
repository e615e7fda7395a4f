using System.Globalization;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Which screen is showing.</summary>
public enum SceneName
{
    Splash = 0,
    Main = 1,
    Game = 2,
}

/// <summary>
/// The player's state: level reached, coins, boosters, chest stars, best results per level, settings flags,
/// and the results the server has not confirmed. Scalars live only in the store (read at every access,
/// written at every change, so a value one screen writes is what the next read anywhere sees); the two stage
/// tables are held in memory and rewritten to the store after every change.
/// <para>One per game run, from <see cref="Managers"/>. <c>new GameData()</c> keeps everything in memory:
/// bot games and tests that only need the running score.</para>
/// </summary>
public partial class GameData : VxSingleton
{
    /// <summary>The countries whose players are asked for consent before personalised data use.</summary>
    public static readonly IReadOnlyList<string> ConsentCountries = new[]
    {
        "GR", "NL", "DK", "DE", "LV", "RO", "LU", "LT", "MT", "BE", "BG", "SE", "ES", "SK", "SI", "IE", "EE",
        "GB", "AT", "IT", "CZ", "HR", "CY", "PT", "PL", "FR", "FI", "HU",
    };

    /// <summary>The keys an account switch removes (the next account's values come from the server).</summary>
    public static readonly IReadOnlyList<string> AccountKeys = new[]
    {
        Define.USER_STAGE, Define.LEVEL, Define.COIN, Define.COIN_FOR_SYNC, Define.CHEST_USED,
        Define.ITEM_HAMMER, Define.ITEM_CROSS, Define.ITEM_RAINBOW, Define.BONUS_TIME,
    };

    private readonly ILog _log;
    private readonly TimeProvider _time;
    private UserStage? _userStage;
    private DirtyStage? _dirtyStage;

    /// <param name="store">Where every value lives.</param>
    /// <param name="country">Two-letter country of the device (any case), for the consent default.</param>
    /// <param name="log">Where a stored table that does not parse is reported.</param>
    /// <param name="time">The clock of the cross-promotion time; the system clock when null.</param>
    public GameData(IKeyValueStore store, string country = "US", ILog? log = null, TimeProvider? time = null)
    {
        Store = store;
        Country = (country ?? "").ToUpperInvariant();
        _log = log ?? Log.Default;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>A player state in memory only, outside any consent country.</summary>
    public GameData() : this(new MemoryKeyValueStore()) { }

    public IKeyValueStore Store { get; }

    /// <summary>The device's country, upper case.</summary>
    public string Country { get; }

    // ---- run-time fields (never stored) ----

    /// <summary>Factor by which start-up scaled the screen resolution; in-level layout multiplies screen positions by it.</summary>
    public float screenRate = 1f;
    /// <summary>The level catalogue.</summary>
    public List<LevelDataSimple> levelList = new();
    /// <summary>The editor's level list.</summary>
    public List<LevelDataSimple> editorLevelList = new();
    /// <summary>Which screen is showing; the level map and the level screen set it when they are made.</summary>
    public SceneName currentScene = SceneName.Splash;
    /// <summary>True while the editor drives the level screen: no result is stored or sent then.</summary>
    public bool isEditMode;
    /// <summary>Score of the level being played: 0 when a level starts, raised by play, read by the level's end.</summary>
    public int score;

    /// <summary>Best score and stars per level, loaded from the store on first use (see <see cref="InitUserData"/>).</summary>
    public UserStage userStage
    {
        get
        {
            if (_userStage == null) InitUserData();
            return _userStage!;
        }
    }

    /// <summary>Results waiting for the server, loaded from the store on first use.</summary>
    public DirtyStage dirtyStage
    {
        get
        {
            if (_dirtyStage == null) InitUserData();
            return _dirtyStage!;
        }
    }

    /// <summary>Loads both stage tables from the store and pads the results table to cover every level.
    /// The shell calls it when the game starts; headless games that never look at the tables skip the cost.</summary>
    public void InitUserData()
    {
        _userStage = UserStage.Load(Store, _log);
        if (_userStage.Count() < Define.LEVEL_MAX)
            _userStage.SetStageCount(Define.LEVEL_MAX);
        _dirtyStage = DirtyStage.Load(Store, _log);
    }

    // ---- stored scalars ----

    /// <summary>The highest level that may be played; at most <see cref="Define.LEVEL_MAX"/>, and at least 1:
    /// below it every level of the map would be locked.</summary>
    public int Level
    {
        get => Math.Max(1, ReadInt(Define.LEVEL, 1));
        set => Store.SetInt(Define.LEVEL, Math.Clamp(value, 1, Define.LEVEL_MAX));
    }

    public int Coin
    {
        get => ReadInt(Define.COIN, 1000);
        set => Store.SetInt(Define.COIN, Math.Max(0, value));
    }

    /// <summary>Coin changes made while logged in that the server has not yet confirmed.</summary>
    public int CoinForSync
    {
        get => ReadInt(Define.COIN_FOR_SYNC, 0);
        set => Store.SetInt(Define.COIN_FOR_SYNC, Math.Max(0, value));
    }

    /// <summary>Stars already spent on chests.</summary>
    public int ChestUsed
    {
        get => ReadInt(Define.CHEST_USED, 0);
        set => Store.SetInt(Define.CHEST_USED, Math.Max(0, value));
    }

    public int ItemHammer
    {
        get => ReadInt(Define.ITEM_HAMMER, 3);
        set => Store.SetInt(Define.ITEM_HAMMER, Math.Max(0, value));
    }

    /// <summary>Stock of the line (cross) booster.</summary>
    public int ItemCross
    {
        get => ReadInt(Define.ITEM_CROSS, 3);
        set => Store.SetInt(Define.ITEM_CROSS, Math.Max(0, value));
    }

    /// <summary>Stock of the rainbow (star) booster.</summary>
    public int ItemRainbow
    {
        get => ReadInt(Define.ITEM_RAINBOW, 3);
        set => Store.SetInt(Define.ITEM_RAINBOW, Math.Max(0, value));
    }

    public bool IsMusicOn
    {
        get => ReadInt(Define.IS_MUSIC_ON, 1) == 1;
        set => Store.SetInt(Define.IS_MUSIC_ON, value ? 1 : 0);
    }

    public bool IsSFXOn
    {
        get => ReadInt(Define.IS_SFX_ON, 1) == 1;
        set => Store.SetInt(Define.IS_SFX_ON, value ? 1 : 0);
    }

    /// <summary>Consent to personalised data use. Until the player answers, players in a consent country
    /// have not consented and everyone else has (worked out at every read).</summary>
    public bool IsGDPRAccept
    {
        get => ReadInt(Define.IS_GDPR_ACCEPT, IsLocaleInEU ? 0 : 1) == 1;
        set => Store.SetInt(Define.IS_GDPR_ACCEPT, value ? 1 : 0);
    }

    /// <summary>The level last opened in the editor.</summary>
    public int LastEditLevel
    {
        get => ReadInt(Define.LAST_EDIT_LEVEL, 1);
        set => Store.SetInt(Define.LAST_EDIT_LEVEL, value);
    }

    /// <summary>Whether the device's country is one of <see cref="ConsentCountries"/> (exact match).</summary>
    public bool IsLocaleInEU => ConsentCountries.Contains(Country);

    /// <summary>Stars available for chests: the stars of levels 1 to <see cref="Level"/> less those spent, never below 0.</summary>
    public int Chest
    {
        get
        {
            var stars = userStage.stars;
            int level = Level;
            long sum = 0;
            for (int i = 0; i < level && i < stars.Count; i++)
                sum += stars[i];
            sum -= ChestUsed;
            return (int)Math.Clamp(sum, 0, int.MaxValue);
        }
    }

    /// <summary>Whole seconds from now until the daily cross-promotion reward may be claimed again;
    /// zero or less means now. Stored text that does not parse counts as the year 1 (claimable).</summary>
    public long CrossBonusTime
    {
        get
        {
            long now = NowTicks;
            var text = Store.GetString(Define.CROSS_BONUS_TIME, now.ToString(CultureInfo.InvariantCulture));
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var at))
            {
                _log.Once(LogLevel.Warning, $"Stored {Define.CROSS_BONUS_TIME} '{Short(text)}' is not a time; the reward counts as claimable", "unreadable " + Define.CROSS_BONUS_TIME);
                at = 0;
            }
            return (long)(((Int128)at - now) / TimeSpan.TicksPerSecond);
        }
    }

    /// <summary>The reward may next be claimed a day from now.</summary>
    public void AddCrossBonusTimeADay() =>
        Store.SetString(Define.CROSS_BONUS_TIME, (NowTicks + TimeSpan.TicksPerDay).ToString(CultureInfo.InvariantCulture));

    /// <summary>Now, as stored points in time are written: 100-ns ticks since 0001-01-01 00:00 UTC.</summary>
    public long NowTicks => _time.GetUtcNow().UtcTicks;

    // ---- stage tables ----

    /// <summary>Best score of a level; 0 for a level outside the table.</summary>
    public int GetStageScore(int level) => At(userStage.scores, level);

    /// <summary>Best stars of a level; 0 for a level outside the table.</summary>
    public int GetStageStar(int level) => At(userStage.stars, level);

    /// <summary>Records a result: the table keeps the better score and the better stars (each on its own);
    /// with <paramref name="isDirty"/> the level is queued for the server with the kept values. A level
    /// beyond the table is not stored (the table never grows here) but is still queued.</summary>
    public void SetStage(int level, int score, int star, bool isDirty)
    {
        var (newScore, newStar) = Keep(level, score, star);
        userStage.Save();
        if (isDirty) dirtyStage.SetDirty(level, newScore, newStar);
    }

    /// <summary>Records a whole results table (the server's), level by level as <see cref="SetStage"/> without
    /// queueing, and stores the table once: a full table is a thousand levels.</summary>
    public void SetStages(UserStage other)
    {
        int count = other.Count();
        for (int i = 0; i < count; i++)
            Keep(i + 1, other.scores[i], i < other.stars.Count ? other.stars[i] : 0);
        if (count > 0) userStage.Save();
    }

    private (int score, int star) Keep(int level, int score, int star)
    {
        var table = userStage;
        int newScore = Math.Max(score, GetStageScore(level));
        int newStar = Math.Max(star, GetStageStar(level));
        if (level >= 1 && table.scores.Count >= level) table.scores[level - 1] = newScore;
        if (level >= 1 && table.stars.Count >= level) table.stars[level - 1] = newStar;
        return (newScore, newStar);
    }

    /// <summary>The stored text form of the results table (what the server and the digest see).</summary>
    public string GetStagesJson() => userStage.ToJson();

    /// <summary>MD5 of <see cref="GetStagesJson"/>.</summary>
    public string GetStageMD5() => VxMisc.Md5Sum(GetStagesJson());

    public DirtyStage GetDirtyStages() => dirtyStage;
    public string GetDirtyStagesJson() => dirtyStage.ToJson();
    public void ClearDirtyStages() => dirtyStage.Clear();

    /// <summary>Removes the account's keys from the store and reloads the stage tables (an account switch).</summary>
    public void DeleteAccountKeys()
    {
        foreach (var key in AccountKeys) Store.DeleteKey(key);
        _userStage = null;
        _dirtyStage = null;
    }

    /// <summary>An int setting; one stored as another kind (a hand edit, another program) reads as the default
    /// and is reported once.</summary>
    private int ReadInt(string key, int defaultValue)
    {
        int value = Store.GetInt(key, defaultValue);
        // the default comes back for an absent key and for a value of another kind: a second default tells which
        if (value == defaultValue && Store.GetInt(key, unchecked(defaultValue + 1)) != defaultValue && Store.HasKey(key))
            _log.Once(LogLevel.Warning, $"Stored {key} is not a whole number; reading it as {defaultValue}", "unreadable " + key);
        return value;
    }

    private static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static int At(List<int> list, int level) => level >= 1 && level <= list.Count ? list[level - 1] : 0;
}
