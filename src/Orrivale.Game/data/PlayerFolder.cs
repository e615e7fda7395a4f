using System.Globalization;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The player's files as the game opens them: the settings store, the device (its locale, or the one asked
/// for), and the analytics file. The window and the tools open them the same way, so a support command sees
/// exactly what the game sees.
/// </summary>
public sealed class PlayerFolder : IDisposable
{
    private readonly ILog _log;

    private PlayerFolder(string? folder, IKeyValueStore store, bool keepsWrites, VxNative native, AnalyticsRecorder analytics, ILog log,
        string deviceId = "")
    {
        DeviceId = deviceId;
        Folder = folder;
        Store = store;
        KeepsWrites = keepsWrites;
        Native = native;
        Analytics = analytics;
        _log = log;
    }

    /// <summary>The data folder; null when none could be used (everything then lasts for this run only).</summary>
    public string? Folder { get; }
    public IKeyValueStore Store { get; }
    /// <summary>False when the settings cannot be kept (no folder, a read-only file, a failing disk).</summary>
    public bool KeepsWrites { get; }
    /// <summary>The device; the window replaces it to play in another language (--language).</summary>
    public VxNative Native { get; set; }
    public AnalyticsRecorder Analytics { get; }
    /// <summary>This device's id (from the data folder); empty without one.</summary>
    public string DeviceId { get; }

    /// <param name="folder">The data folder, or null to keep everything in memory.</param>
    /// <param name="locale">The device locale to use instead of the process's (LANG, LC_ALL).</param>
    /// <param name="settingsOnly">Open the settings alone (support tools): no analytics file and no device id
    /// are made in the folder.</param>
    public static PlayerFolder Open(string? folder, CultureInfo? locale, ILog log, bool settingsOnly = false)
    {
        var culture = locale ?? CultureInfo.CurrentCulture;
        if (folder == null)
            return new PlayerFolder(null, new MemoryKeyValueStore(), false, FromCulture(culture, log), new AnalyticsRecorder(log), log);
        var store = SqliteKeyValueStore.InFolder(folder, log);
        if (settingsOnly)
            return new PlayerFolder(folder, store, store.IsPersistent, FromCulture(culture, log), new AnalyticsRecorder(log), log);
        var device = new DeviceInfo(folder, culture, log);
        var native = VxNative.FromDevice(device, log);
        return new PlayerFolder(folder, store, store.IsPersistent, native, AnalyticsRecorder.InFolder(folder, log), log, device.DeviceId);
    }

    /// <summary>False once the settings stopped keeping writes (opened read-only, or a write failed since).</summary>
    public bool StillKeepsWrites => KeepsWrites && Store is not SqliteKeyValueStore { IsPersistent: false };

    /// <summary>The player state on this folder's store.</summary>
    public GameData NewGameData() => new(Store, Native.UserLocaleCountryCode, _log);

    /// <summary>The game on these files, with the content folder found above the program.</summary>
    /// <param name="server">The game server to log in and sync with; null plays without one.</param>
    /// <param name="capture">Writes a picture of the window to a path (sharing); null: the host cannot.</param>
    /// <param name="share">The desktop's way to share a picture; null: the player is told where it is.</param>
    public GameShell MakeShell(IAudio? audio, int width, int height, int? seed, float dpi = 96f, string startScene = Define.SCENE_SPLASH,
        ServerConnection? server = null, Action<string, Action<bool>>? capture = null, IShareSheet? share = null, string? editFile = null, int startLevel = 1)
    {
        var shell = new GameShell(new ShellSetup
        {
            Log = _log, Store = Store, Text = new FileTextResources(ContentFolder.Locate(), _log), Native = Native, Audio = audio,
            Analytics = Analytics, Width = width, Height = height, Seed = seed, Dpi = dpi, StartScene = startScene, StoreKeepsWrites = KeepsWrites,
            Social = server?.Sdk, Accounts = server == null ? null : server.Accounts,
            DataFolder = Folder, DeviceId = DeviceId, CaptureScreen = capture, Share = share, EditFile = editFile, StartLevel = startLevel,
            BeforeStart = server == null ? null : server.Attach,
        });
        return shell;
    }

    private static VxNative FromCulture(CultureInfo culture, ILog log)
    {
        string country = "US";
        try
        {
            if (!culture.IsNeutralCulture && culture.Name.Length > 0) country = new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
        }
        var neutral = culture;
        while (!neutral.IsNeutralCulture && neutral.Parent.Name.Length > 0) neutral = neutral.Parent;
        return new VxNative(country, neutral.Name.Length == 0 ? "English" : neutral.EnglishName, Environment.OSVersion.VersionString, log);
    }

    public void Dispose()
    {
        Analytics.Dispose();
        (Store as IDisposable)?.Dispose();
    }
}
