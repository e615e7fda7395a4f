using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The tunable values of the advert policy and the review prompt. Each field starts at its built-in
/// default; <see cref="Init"/> registers the defaults with the remote configuration service, fetches
/// (accepting values up to three hours old), activates and copies them in, then listens for pushed
/// changes. Readers read the fields at the moment they decide, so a pushed change counts from the next
/// decision on.
/// </summary>
public sealed class ConfigManager : VxSingleton, IDisposable
{
    public static readonly TimeSpan CacheAge = TimeSpan.FromHours(3);

    private readonly IRemoteConfigService _service;
    private readonly ILog _log;

    public ConfigManager(IRemoteConfigService service, ILog log)
    {
        _service = service;
        _log = log;
    }

    public int ADS_LAUNCH_TIME_LIMIT = 0;
    public int ADS_TIME_LIMIT = 0;
    public int ADS_PLAY_COUNT_LIMIT = 2;
    public bool ADS_BANNER_ENABLED = true;
    public bool ADS_GAME_INTERSTITIAL_ENABLED = true;
    public bool ADS_MAIN_INTERSTITIAL_ENABLED = true;
    public bool ADS_FORCE_FIRST_STAGE_ENABLED = false;
    public int TUTORIAL_ADS_FREE_LEVEL = 7;
    public int REVIEW_POPUP_ID = 1;
    public int REVIEW_POPUP_LEVEL = 20;
    public bool isListenerInit;

    /// <summary>Registered with the empty text; nothing reads them.</summary>
    public static readonly string[] TextKeys = { "STAGES", "STAGE_MOVES" };

    /// <summary>True once a fetch was activated and copied.</summary>
    public bool IsFetched { get; private set; }

    /// <summary>The defaults as registered: each key with its field's current value, then the text keys.</summary>
    public Dictionary<string, object> Defaults()
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [nameof(ADS_LAUNCH_TIME_LIMIT)] = ADS_LAUNCH_TIME_LIMIT,
            [nameof(ADS_TIME_LIMIT)] = ADS_TIME_LIMIT,
            [nameof(ADS_PLAY_COUNT_LIMIT)] = ADS_PLAY_COUNT_LIMIT,
            [nameof(ADS_BANNER_ENABLED)] = ADS_BANNER_ENABLED,
            [nameof(ADS_GAME_INTERSTITIAL_ENABLED)] = ADS_GAME_INTERSTITIAL_ENABLED,
            [nameof(ADS_MAIN_INTERSTITIAL_ENABLED)] = ADS_MAIN_INTERSTITIAL_ENABLED,
            [nameof(ADS_FORCE_FIRST_STAGE_ENABLED)] = ADS_FORCE_FIRST_STAGE_ENABLED,
            [nameof(TUTORIAL_ADS_FREE_LEVEL)] = TUTORIAL_ADS_FREE_LEVEL,
            [nameof(REVIEW_POPUP_ID)] = REVIEW_POPUP_ID,
            [nameof(REVIEW_POPUP_LEVEL)] = REVIEW_POPUP_LEVEL,
        };
        foreach (var k in TextKeys) d[k] = "";
        return d;
    }

    /// <summary>Registers the defaults, fetches, activates and copies; <paramref name="done"/> runs once at
    /// the end whatever happened (a failure leaves the fields as they were).</summary>
    public void Init(Action? done = null)
    {
        _service.SetDefaults(Defaults(), () =>
            _service.Fetch(CacheAge, status =>
            {
                // a fetch that fails is expected offline: a warning, not an error
                _log.Write(status == FetchTaskStatus.RanToCompletion ? LogLevel.Info : LogLevel.Warning, $"RemoteConfig fetch task status: {status}");
                if (status != FetchTaskStatus.RanToCompletion || _service.LastFetch != LastFetchStatus.Success)
                {
                    done?.Invoke();
                    return;
                }
                _service.Activate(_ =>
                {
                    FetchValues();
                    if (!isListenerInit)
                    {
                        _service.AddUpdateListener(OnConfigUpdated);
                        isListenerInit = true;
                    }
                    done?.Invoke();
                });
            }));
    }

    /// <summary>Copies every key from the service into its field, in declaration order.</summary>
    public void FetchValues()
    {
        ADS_LAUNCH_TIME_LIMIT = Int(nameof(ADS_LAUNCH_TIME_LIMIT));
        ADS_TIME_LIMIT = Int(nameof(ADS_TIME_LIMIT));
        ADS_PLAY_COUNT_LIMIT = Int(nameof(ADS_PLAY_COUNT_LIMIT));
        ADS_BANNER_ENABLED = Bool(nameof(ADS_BANNER_ENABLED));
        ADS_GAME_INTERSTITIAL_ENABLED = Bool(nameof(ADS_GAME_INTERSTITIAL_ENABLED));
        ADS_MAIN_INTERSTITIAL_ENABLED = Bool(nameof(ADS_MAIN_INTERSTITIAL_ENABLED));
        ADS_FORCE_FIRST_STAGE_ENABLED = Bool(nameof(ADS_FORCE_FIRST_STAGE_ENABLED));
        TUTORIAL_ADS_FREE_LEVEL = Int(nameof(TUTORIAL_ADS_FREE_LEVEL));
        REVIEW_POPUP_ID = Int(nameof(REVIEW_POPUP_ID));
        REVIEW_POPUP_LEVEL = Int(nameof(REVIEW_POPUP_LEVEL));
        IsFetched = true;
        _log.Info("RemoteConfig fetched");
    }

    // 64-bit values held in 32 bits: one out of range is held at the nearest end rather than wrapped
    private int Int(string key) => (int)Math.Clamp(_service.GetValue(key).LongValue, int.MinValue, int.MaxValue);
    private bool Bool(string key) => _service.GetValue(key).BooleanValue;

    private void OnConfigUpdated(ConfigUpdate update)
    {
        if (update.Error != null)
        {
            _log.Warning($"Error occurred while listening: {update.Error}");
            return;
        }
        _log.Info("Updated keys: " + string.Join(", ", update.UpdatedKeys));
        _service.Activate(_ => FetchValues());
    }

    public void Dispose()
    {
        if (!isListenerInit) return;
        _service.RemoveUpdateListener(OnConfigUpdated);
        isListenerInit = false;
    }
}
