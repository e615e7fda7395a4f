/*
 * Checks the player's saved data and the registry that hands out shared managers. The settings
 * tested here are read from the key-value store on each access, while the stage tables are loaded
 * by InitUserData, held in memory and written back as compact JSON. Tests of stage results
 * therefore initialise first, mostly through Fresh, and a second GameData over the same store
 * plays the part of a restart. FixedClock lets a test move time by hand. The registry tests cover
 * first use, disposal order, self-reference and sharing one GameData with a GameContext.
 */
using System.Globalization;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Data;

/// <summary>
/// GameData takes its time from a TimeProvider, so assigning Now moves its clock without waiting.
/// </summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, as xUnit makes a new instance of the class
    /// for each test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orrivale-gamedata-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        // Tests that use only the memory store never create the folder. The resulting
        // DirectoryNotFoundException is an IOException, so it is caught here as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Passing the same store twice imitates a restart, since the new object knows only what was
    /// saved. The log made here is dropped, so a test that inspects messages builds GameData itself
    /// with _log.
    /// </summary>
    private static GameData Fresh(string country = "US", IKeyValueStore? store = null, TimeProvider? time = null)
    {
        var data = new GameData(store ?? new MemoryKeyValueStore(), country, new MemoryLog(), time);
        data.InitUserData();
        return data;
    }

    private static string Zeros(int n) => string.Join(",", Enumerable.Repeat("0", n));

    /// <summary>
    /// Initialising writes the stage table to the store at once, with 1001 zeros in each list. The
    /// dirty list starts empty and is not written until there is something to put in it, so its key
    /// is still absent.
    /// </summary>
    [Fact]
    public void FreshInstallReadsTheDefaultsAndStoresTablesOf1001Zeros()
    {
        var store = new MemoryKeyValueStore();
        var data = Fresh(store: store);
        Assert.Equal((1, 1000, 0, 0), (data.Level, data.Coin, data.CoinForSync, data.ChestUsed));
        Assert.Equal((3, 3, 3), (data.ItemHammer, data.ItemCross, data.ItemRainbow));
        Assert.True(data.IsMusicOn);
        Assert.True(data.IsSFXOn);
        Assert.Equal(1, data.LastEditLevel);
        Assert.Equal(1001, data.userStage.Count());
        Assert.Equal(1001, data.userStage.stars.Count);
        Assert.Equal($"{{\"scores\":[{Zeros(1001)}],\"stars\":[{Zeros(1001)}]}}", store.GetString("UserStage"));
        Assert.Equal(0, data.dirtyStage.Count());
        Assert.False(store.HasKey("DirtyStage"));
        Assert.Equal("{\"stages\":[],\"scores\":[],\"stars\":[]}", data.GetDirtyStagesJson());
        Assert.Equal((SceneName.Splash, 1f, false, 0), (data.currentScene, data.screenRate, data.isEditMode, data.score));
    }

    /// <summary>
    /// Each row gives the key, the setter, the getter, the value assigned and the value expected in
    /// the store. Level is held between 1 and 1000, so 1200 becomes 1000 and -5 becomes 1. The
    /// counts have a floor of 0, and Coin may go up to int.MaxValue.
    /// </summary>
    public static TheoryData<string, Action<GameData, int>, Func<GameData, int>, int, int> Clamps => new()
    {
        { "LEVEL", (d, v) => d.Level = v, d => d.Level, 1200, 1000 },
        { "LEVEL", (d, v) => d.Level = v, d => d.Level, 1000, 1000 },
        { "LEVEL", (d, v) => d.Level = v, d => d.Level, 37, 37 },
        { "LEVEL", (d, v) => d.Level = v, d => d.Level, 0, 1 },
        { "LEVEL", (d, v) => d.Level = v, d => d.Level, -5, 1 },
        { "COIN", (d, v) => d.Coin = v, d => d.Coin, -5, 0 },
        { "COIN", (d, v) => d.Coin = v, d => d.Coin, int.MaxValue, int.MaxValue },
        { "COIN_FOR_SYNC", (d, v) => d.CoinForSync = v, d => d.CoinForSync, -1, 0 },
        { "CHEST_USED", (d, v) => d.ChestUsed = v, d => d.ChestUsed, -45, 0 },
        { "ITEM_HAMMER", (d, v) => d.ItemHammer = v, d => d.ItemHammer, -1, 0 },
        { "ITEM_CROSS", (d, v) => d.ItemCross = v, d => d.ItemCross, 0, 0 },
        { "ITEM_RAINBOW", (d, v) => d.ItemRainbow = v, d => d.ItemRainbow, 12, 12 },
        { "LAST_EDIT_LEVEL", (d, v) => d.LastEditLevel = v, d => d.LastEditLevel, 250, 250 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void SettersClampAndWriteTheStoreAtOnce(string key, Action<GameData, int> set, Func<GameData, int> get, int value, int stored)
    {
        var store = new MemoryKeyValueStore();
        var data = new GameData(store);
        set(data, value);
        // The default of -999 shows up if the key was never written, which a default of 0 would
        // hide in the rows that expect 0.
        Assert.Equal(stored, store.GetInt(key, -999));
        Assert.Equal(stored, get(data));
        // no copy in memory: a write straight to the store is what the next read sees
        store.SetInt(key, 7);
        Assert.Equal(7, get(data));
    }

    /// <summary>
    /// The lower limit holds on reading too, because a value already in the store never went
    /// through the setter.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AStoredLevelBelowOneReadsAsOneSoLevelOneStaysOpen(int stored)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("LEVEL", stored);
        Assert.Equal(1, new GameData(store).Level);
    }

    /// <summary>
    /// Only a stored 1 means on; 2 and -1 read as off instead of counting as true for being
    /// non-zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void SwitchesAreOnOnlyForAStoredOne(int stored, bool on)
    {
        var store = new MemoryKeyValueStore();
        var data = new GameData(store);
        store.SetInt("IsMusicOn", stored);
        store.SetInt("IsSFXOn", stored);
        store.SetInt("IS_GDPR_ACCEPT", stored);
        Assert.Equal(on, data.IsMusicOn);
        Assert.Equal(on, data.IsSFXOn);
        Assert.Equal(on, data.IsGDPRAccept);
        data.IsMusicOn = !on;
        // The setter writes the same form back, as 1 or 0.
        Assert.Equal(on ? 0 : 1, store.GetInt("IsMusicOn"));
    }

    /// <summary>
    /// Until an answer is stored, consent is the opposite of being in the country list: DE starts
    /// as not accepted and US as accepted. The code is matched without regard to case but as a
    /// whole, so DEU does not match DE.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("de", true)]
    [InlineData("GB", true)]
    [InlineData("HU", true)]
    [InlineData("US", false)]
    [InlineData("CH", false)]
    [InlineData("", false)]
    [InlineData("DEU", false)]
    public void ConsentDefaultFollowsTheCountryUntilThePlayerAnswers(string country, bool inList)
    {
        var store = new MemoryKeyValueStore();
        var data = new GameData(store, country);
        Assert.Equal(inList, data.IsLocaleInEU);
        Assert.Equal(!inList, data.IsGDPRAccept);
        // Reading the default must not save it, or it would later look like an answer the player
        // gave.
        Assert.False(store.HasKey("IS_GDPR_ACCEPT"));
        // The answer stored is the opposite of the default, so the next line can pass only if the
        // stored value wins. Deleting the key brings the default back.
        data.IsGDPRAccept = inList;
        Assert.Equal(inList, data.IsGDPRAccept);
        store.DeleteKey("IS_GDPR_ACCEPT");
        Assert.Equal(!inList, data.IsGDPRAccept);
    }

    /// <summary>
    /// The first and last entries pin the order, and the distinct count shows that no country fills
    /// two of the 28 places.
    /// </summary>
    [Fact]
    public void ConsentListHas28CountriesInItsOrder()
    {
        Assert.Equal(28, GameData.ConsentCountries.Count);
        Assert.Equal(("GR", "HU"), (GameData.ConsentCountries[0], GameData.ConsentCountries[27]));
        Assert.Equal(28, GameData.ConsentCountries.Distinct().Count());
    }

    /// <summary>
    /// The last argument of SetStage asks for a dirty entry as well as the table update. That entry
    /// takes the best values from the table and not the ones passed in, so 800 points and 1 star
    /// are recorded as 1000 and 2. Later results for the same stage leave the entry alone even when
    /// they are better.
    /// </summary>
    [Fact]
    public void SetStageKeepsTheBestOfEachAndTheDirtyEntryKeepsItsFirstValues()
    {
        var store = new MemoryKeyValueStore();
        var data = Fresh(store: store);
        data.SetStage(4, 1000, 2, false);
        Assert.Equal(0, data.GetDirtyStages().Count());

        data.SetStage(4, 800, 1, true);
        Assert.Equal((1000, 2), (data.GetStageScore(4), data.GetStageStar(4)));
        Assert.Equal("{\"stages\":[4],\"scores\":[1000],\"stars\":[2]}", data.GetDirtyStagesJson());

        data.SetStage(4, 1500, 3, true);
        Assert.Equal((1500, 3), (data.GetStageScore(4), data.GetStageStar(4)));
        Assert.Equal("{\"stages\":[4],\"scores\":[1000],\"stars\":[2]}", store.GetString("DirtyStage"));

        // a better score with fewer stars keeps each best on its own
        data.SetStage(4, 2000, 1, false);
        Assert.Equal((2000, 3), (data.GetStageScore(4), data.GetStageStar(4)));
        // Level 4 sits at index 3, behind three zeros, since the lists count from zero and levels
        // from one.
        Assert.StartsWith("{\"scores\":[0,0,0,2000,0,", store.GetString("UserStage"));
        Assert.Contains("\"stars\":[0,0,0,3,0,", store.GetString("UserStage"));
    }

    /// <summary>
    /// The table holds levels 1 to 1001, and anything else leaves it unchanged and reads as 0. The
    /// dirty list has no such limit: IndexOf takes a position and returns the stage number there,
    /// which shows that the level was still recorded.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1002)]
    [InlineData(int.MaxValue)]
    public void ResultsOutsideTheTableAreNotStoredAndReadAsZero(int level)
    {
        var data = Fresh();
        var before = data.GetStagesJson();
        data.SetStage(level, 500, 3, true);
        Assert.Equal(before, data.GetStagesJson());
        Assert.Equal(0, data.GetStageScore(level));
        Assert.Equal(0, data.GetStageStar(level));
        Assert.Equal(level, data.GetDirtyStages().IndexOf(0));
    }

    /// <summary>
    /// Level is capped at 1000, so index 1000 lies beyond any level the player can be on, yet
    /// SetStage accepts level 1001.
    /// </summary>
    [Fact]
    public void LastEntryOfTheTableIsStoredButUnused()
    {
        var data = Fresh();
        data.SetStage(1001, 9, 1, false);
        Assert.Equal(9, data.GetStageScore(1001));
    }

    /// <summary>
    /// The chest is the sum of stars for levels 1 up to Level, less ChestUsed, and never below 0.
    /// With stars 3, 2, 3, 1, level 5 gives 9, level 3 gives 8, and 45 spent gives 0 and not -36.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 9)]
    [InlineData(5, 45, 0)]
    [InlineData(5, 8, 1)]
    [InlineData(3, 0, 8)]    // stars of levels beyond Level do not count
    [InlineData(1, 0, 3)]
    public void ChestIsTheStarsUpToTheLevelLessThoseSpent(int level, int used, int chest)
    {
        var data = Fresh();
        int[] stars = { 3, 2, 3, 1 };
        for (int i = 0; i < stars.Length; i++) data.SetStage(i + 1, 100, stars[i], false);
        data.SetStage(6, 100, 3, false); // above every Level of the table: never counted
        data.Level = level;
        data.ChestUsed = used;
        Assert.Equal(chest, data.Chest);
    }

    [Fact]
    public void StageTextsAreCompactJsonByteForByte()
    {
        // These braces without new add to the lists the object already has, which is why an empty
        // UserStage can also be written out as it stands.
        var user = new UserStage { scores = { 1500, 0, -2, int.MaxValue }, stars = { 3, 0, 1 } };
        Assert.Equal("{\"scores\":[1500,0,-2,2147483647],\"stars\":[3,0,1]}", user.ToJson());
        Assert.Equal("{\"scores\":[],\"stars\":[]}", UserStage.DefaultJson);
        Assert.Equal(UserStage.DefaultJson, new UserStage().ToJson());

        var dirty = new DirtyStage();
        dirty.SetDirty(7, 12000, 2);
        dirty.SetDirty(3, 500, 1);
        // A second entry for stage 7 is ignored, so its first values, 12000 and 2, stay and the
        // order remains 7, 3.
        dirty.SetDirty(7, 1, 3);
        Assert.Equal("{\"stages\":[7,3],\"scores\":[12000,500],\"stars\":[2,1]}", dirty.ToJson());
        Assert.Equal(DirtyStage.DefaultJson, new DirtyStage().ToJson());

        // white space and member order in a text we read do not survive into what we write
        var read = UserStage.FromJson(" { \"stars\" : [ 1 ] ,\n \"scores\":[ 20 ], \"extra\": 1 } ");
        Assert.Equal("{\"scores\":[20],\"stars\":[1]}", read.ToJson());
    }

    /// <summary>
    /// The culture's minus sign is changed to U+2212, which JSON does not allow in a number. If -1
    /// were formatted with the current culture, the saved text could not be read back.
    /// </summary>
    [Fact]
    public void CompactTextIsTheSameUnderAnyCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA") { NumberFormat = { NegativeSign = "\u2212" } };
            Assert.Equal("{\"scores\":[-1,1000000],\"stars\":[]}", new UserStage { scores = { -1, 1000000 } }.ToJson());
        }
        finally
        {
            // The culture belongs to the running thread, so it is restored even on failure to keep
            // it from leaking into other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The digest is the MD5 of the stored UserStage text, so it can match after a restart only if
    /// the table is written again in exactly the same form.
    /// </summary>
    [Fact]
    public void DigestIsTheSameAcrossARestartOfTheRealStore()
    {
        var path = Path.Combine(_dir, "settings.db");
        string digest;
        using (var store = new SqliteKeyValueStore(path, _log))
        {
            var data = Fresh(store: store);
            data.SetStage(1, 4200, 3, true);
            data.SetStage(2, 300, 1, true);
            digest = data.GetStageMD5();
            Assert.Equal(VxMisc.Md5Sum(store.GetString("UserStage")), digest);
        }
        // The first store has been disposed by now, so everything read here comes from the file.
        using (var store = new SqliteKeyValueStore(path, _log))
        {
            var data = Fresh(store: store);
            Assert.Equal(digest, data.GetStageMD5());
            Assert.Equal((4200, 3), (data.GetStageScore(1), data.GetStageStar(1)));
            Assert.Equal("{\"stages\":[1,2],\"scores\":[4200,300],\"stars\":[3,1]}", data.GetDirtyStagesJson());
        }
        // An empty log shows that neither the store nor its second opening had anything to report.
        // Fresh uses a log of its own, so GameData's messages would not appear here.
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// ClearDirtyStages empties the list in memory but leaves the stored text alone. Stage 2
    /// therefore returns after a restart, and only the next dirty result, here stage 5, overwrites
    /// the old text.
    /// </summary>
    [Fact]
    public void ClearedDirtyEntriesComeBackAfterARestartUntilTheNextAddition()
    {
        var store = new MemoryKeyValueStore();
        var data = Fresh(store: store);
        data.SetStage(2, 100, 1, true);
        data.ClearDirtyStages();
        Assert.Equal(0, data.GetDirtyStages().Count());

        var restarted = Fresh(store: store);
        Assert.Equal(2, restarted.GetDirtyStages().IndexOf(0));
        restarted.ClearDirtyStages();
        restarted.SetStage(5, 10, 1, true);
        Assert.Equal("{\"stages\":[5],\"scores\":[10],\"stars\":[1]}", Fresh(store: store).GetDirtyStagesJson());
    }

    /// <summary>
    /// The rows cover broken JSON, a root of the wrong kind, and entries that are text, fractions,
    /// null or too large for an int. A DirtyStage whose three lists differ in length is refused
    /// too, since an entry is made of the values at one position in all of them.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "UserStage", "{\"scores\":[1,2,3],\"stars\":[1,2" },     // cut off mid-write
        { "UserStage", "not json" },
        { "UserStage", "[1,2,3]" },
        { "UserStage", "{\"scores\":[1,\"2\"],\"stars\":[]}" },
        { "UserStage", "{\"scores\":[1.5],\"stars\":[]}" },
        { "UserStage", "{\"scores\":[99999999999],\"stars\":[]}" },
        { "UserStage", "{\"scores\":null,\"stars\":[]}" },
        { "UserStage", "" },
        { "DirtyStage", "{\"stages\":[1,2],\"scores\":[5],\"stars\":[1,1]}" }, // lists out of step
        { "DirtyStage", "{\"stages\":[1],\"scores\":[5],\"stars\":[1]" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void StoredTextThatDoesNotParseIsReportedOnceAndReadAsEmpty(string key, string text)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(key, text);
        var data = new GameData(store, "US", _log);
        data.InitUserData();
        // The second call checks that the same bad text is not reported again: the log must still
        // hold one entry.
        data.InitUserData();

        Assert.Equal(1001, data.userStage.Count());
        Assert.Equal(0, data.GetStageScore(1));
        Assert.Equal(0, data.GetDirtyStages().Count());
        Assert.Single(_log.Entries);
        Assert.Contains($"Stored {key} does not parse", _log.Entries[0].Message);
        Assert.DoesNotContain('\n', _log.Entries[0].Message);
        // The rejected text is kept under a second key before new data replaces it, so a damaged
        // save can still be examined.
        Assert.Equal(text, store.GetString(key + ".unreadable"));
        // A bad text must not block later saving, so a new result is stored and then read by a
        // fresh GameData.
        data.SetStage(3, 10, 1, true);
        Assert.Equal(10, Fresh(store: store).GetStageScore(3));
    }

    /// <summary>
    /// Four keys hold the wrong kind of value, and each gives its default and one log entry. Coin
    /// and CrossBonusTime are read twice to show that the second read adds nothing, which keeps the
    /// count at 4.
    /// </summary>
    [Fact]
    public void ValuesStoredAsAnotherKindReadAsTheirDefaultsAndAreReportedOnce()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("COIN", "500");
        store.SetFloat("LEVEL", 3.5f);
        store.SetInt("UserStage", 5);
        store.SetString("CROSS_BONUS_TIME", "soon");
        var data = new GameData(store, "US", _log);
        data.InitUserData();
        Assert.Equal(1000, data.Coin);
        Assert.Equal(1000, data.Coin);
        Assert.Equal(1, data.Level);
        Assert.Equal(1001, data.userStage.Count());
        Assert.True(data.CrossBonusTime < 0);
        Assert.True(data.CrossBonusTime < 0);
        Assert.Equal(4, _log.Entries.Count);
        Assert.Contains(_log.Entries, e => e.Message.Contains("Stored COIN is not a whole number"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("Stored LEVEL is not a whole number"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("Stored UserStage does not parse"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("CROSS_BONUS_TIME 'soon' is not a time"));

        // a stored value equal to the default is no fault
        var quiet = new MemoryLog();
        var plain = new MemoryKeyValueStore();
        plain.SetInt("COIN", 1000);
        Assert.Equal(1000, new GameData(plain, "US", quiet).Coin);
        Assert.Empty(quiet.Entries);
    }

    /// <summary>
    /// The 1001 entries are a minimum for a new table and not a limit on a stored one: 1200 scores
    /// survive. The star list is not filled up to match, so a star beyond its two entries reads as
    /// 0.
    /// </summary>
    [Fact]
    public void LongerStoredTableIsKeptAsItIs()
    {
        var store = new MemoryKeyValueStore();
        var scores = Enumerable.Range(1, 1200).ToList();
        store.SetString("UserStage", new UserStage { scores = scores, stars = { 1, 2 } }.ToJson());
        var data = Fresh(store: store);
        Assert.Equal(1200, data.userStage.Count());
        Assert.Equal(2, data.userStage.stars.Count);
        Assert.Equal(1200, data.GetStageScore(1200));
        Assert.Equal(0, data.GetStageStar(3));
    }

    /// <summary>
    /// The end time is stored as UTC ticks in text, and the property gives the seconds left, cut
    /// toward zero. One day gives 86400; 0.1 s before the end and 0.9 s after it both give 0; 10.9
    /// s after it gives -10. A missing key also reads as 0.
    /// </summary>
    [Fact]
    public void CrossBonusTimeCountsWholeSecondsToTheStoredTime()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));
        var store = new MemoryKeyValueStore();
        var data = new GameData(store, "US", _log, clock);
        Assert.Equal(0, data.CrossBonusTime);

        data.AddCrossBonusTimeADay();
        Assert.Equal(clock.Now.AddDays(1).UtcTicks.ToString(CultureInfo.InvariantCulture), store.GetString("CROSS_BONUS_TIME"));
        Assert.Equal(86400, data.CrossBonusTime);

        clock.Now = clock.Now.AddHours(23).AddMinutes(59).AddSeconds(59.9);
        Assert.Equal(0, data.CrossBonusTime); // 0.1 s left, truncated toward zero
        clock.Now = clock.Now.AddSeconds(1);
        Assert.Equal(0, data.CrossBonusTime); // 0.9 s past
        clock.Now = clock.Now.AddSeconds(10);
        Assert.Equal(-10, data.CrossBonusTime);

        store.SetString("CROSS_BONUS_TIME", "garbage");
        // Text that is not a time reads as an end more than 2000 years ago, so the bonus counts as
        // over. The L makes the product a long, as it would overflow an int.
        Assert.True(data.CrossBonusTime < -60L * 60 * 24 * 365 * 2000);
    }

    /// <summary>
    /// Coin, level and stage results go back to their defaults, while the music switch and the
    /// dirty list stay. The stage score is read from the same object without another InitUserData,
    /// so the table in memory has to be reset along with the stored keys.
    /// </summary>
    [Fact]
    public void AccountSwitchDropsTheAccountKeysAndKeepsTheRest()
    {
        var store = new MemoryKeyValueStore();
        var data = Fresh(store: store);
        data.Coin = 5;
        data.Level = 9;
        data.IsMusicOn = false;
        data.SetStage(1, 100, 3, true);
        data.DeleteAccountKeys();
        Assert.Equal((1000, 1), (data.Coin, data.Level));
        Assert.False(data.IsMusicOn);
        Assert.Equal(0, data.GetStageScore(1));
        Assert.Equal(1, data.GetDirtyStages().Count()); // unsent results are not the account's to drop
    }
}

/// <summary>
/// Covers a registry that makes one instance of each type on first use, either through a registered
/// factory or through the type's own parameterless constructor, and disposes them newest first.
/// </summary>
public sealed class ManagersTests
{
    private sealed class Plain { }

    /// <summary>
    /// It has no parameterless constructor, so the registry can make it only through a factory.
    /// OnCreated and Dispose write to the shared list, which records the order of events.
    /// </summary>
    private sealed class Counted : VxSingleton, IDisposable
    {
        public static readonly List<string> Events = new();
        public readonly string Name;
        public Counted(string name) => Name = name;
        protected internal override void OnCreated() => Events.Add("created " + Name);
        public void Dispose() => Events.Add("disposed " + Name);
    }

    /// <summary>
    /// It writes to the list it is given, so that its disposal can be ordered against that of
    /// Counted.
    /// </summary>
    private sealed class Other : IDisposable
    {
        public readonly List<string> Events;
        public Other(List<string> events) => Events = events;
        public void Dispose() => Events.Add("disposed other");
    }

    /// <summary>
    /// Its constructor asks the registry for the very type being made, which without a guard would
    /// recurse without end.
    /// </summary>
    private sealed class Loop
    {
        public Loop(Managers m) => m.Instance<Loop>();
    }

    [Fact]
    public void OneInstancePerTypePerRegistryMadeOnFirstUse()
    {
        var a = new Managers();
        var b = new Managers();
        // Find only looks: it returns null and creates nothing, whereas Instance makes the object
        // when it is missing.
        Assert.Null(a.Find<Plain>());
        var first = a.Instance<Plain>();
        Assert.Same(first, a.Instance<Plain>());
        Assert.NotSame(first, b.Instance<Plain>());
        Assert.True(a.Has<Plain>());
    }

    [Fact]
    public void FactoriesRunOnceInFirstUseOrderAndDisposeNewestFirst()
    {
        // The list is static and outlives a test, so it is emptied before events are counted.
        Counted.Events.Clear();
        var m = new Managers();
        m.Register(_ => new Counted("data"));
        m.Register(r => new Other(Counted.Events));
        // The order of first use is the reverse of the order of registration, so the later checks
        // can tell the two apart.
        var other = m.Instance<Other>();
        var data = m.Instance<Counted>();
        Assert.Same(m, data.Registry);
        Assert.Equal(new object[] { other, data }, m.InCreationOrder);

        // Adopt refuses a second object of a type the registry already holds. The refused copy is
        // neither announced through OnCreated nor disposed, so it is missing from the events
        // below.
        Assert.False(m.Adopt(new Counted("copy")));
        Assert.Same(data, m.Instance<Counted>());

        m.Dispose();
        // Counted was created last and so is disposed first, while objects made earlier, which it
        // might rely on, still exist.
        Assert.Equal(new[] { "created data", "disposed data", "disposed other" }, Counted.Events);
        Assert.False(m.Has<Counted>());
    }

    [Fact]
    public void AManagerThatNeedsItselfIsAClearError()
    {
        var m = new Managers();
        m.Register(r => new Loop(r));
        var e = Assert.Throws<InvalidOperationException>(() => m.Instance<Loop>());
        Assert.Contains("Loop", e.Message);
        // A type with neither a factory nor a parameterless constructor gives the same kind of
        // exception.
        Assert.Throws<InvalidOperationException>(() => new Managers().Instance<Counted>());
    }

    /// <summary>
    /// The context is handed the registry's instance, so a coin value set through the context
    /// reaches the store given to the factory. Consent reads as false because DE is in the list and
    /// no answer is stored.
    /// </summary>
    [Fact]
    public void GameDataFromTheRegistryIsTheOneTheLevelSees()
    {
        var store = new MemoryKeyValueStore();
        var m = new Managers().Register(_ => new GameData(store, "DE"));
        var data = m.Instance<GameData>();
        var context = new GameContext(new Orrivale.Engine.Scheduler(), new SeededRandom(1), new MemoryLog(), new NoTextResources(),
            ObstacleCatalog.Empty, gameData: data);
        context.GameData.Coin = 10;
        Assert.Equal(10, store.GetInt("COIN"));
        Assert.False(context.GameData.IsGDPRAccept);
    }
}
