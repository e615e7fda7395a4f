/*
 * Runs a ConfigManager against an offline service and a scripted one that answers inside the call,
 * so no test has to wait for a fetch. A test fills Server, calls Init, then reads the manager's
 * fields and the log. Server plays the remote side and Fetched what has arrived; values cross over
 * on a successful fetch or a push, so Server must be filled before Init. The last test lets the
 * shell's splash do the loading, to check its order.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Ads;

/// <summary>A remote configuration that answers as the test says, at once.</summary>
internal sealed class ScriptedRemoteConfig : RemoteConfigBase
{
    public FetchTaskStatus Task = FetchTaskStatus.RanToCompletion;
    public LastFetchStatus Result = LastFetchStatus.Success;
    public Dictionary<string, string> Server { get; } = new();
    public TimeSpan? AskedAge;

    public override void Fetch(TimeSpan cacheAge, Action<FetchTaskStatus> done)
    {
        AskedAge = cacheAge;
        LastFetch = Result;
        // Both the task and the fetch result must be good before values arrive: RanToCompletion
        // with Failure leaves Fetched as it was. The copy keeps later edits to Server unseen until
        // the next fetch or push.
        if (Task == FetchTaskStatus.RanToCompletion && Result == LastFetchStatus.Success)
            Fetched = new Dictionary<string, string>(Server);
        done(Task);
    }

    /// <summary>The server changed some values and pushes them.</summary>
    public void Push(params (string key, string value)[] values)
    {
        foreach (var (k, v) in values) Server[k] = v;
        Fetched = new Dictionary<string, string>(Server);
        // Raised after Fetched is replaced, so a listener finds the new values. The update names
        // the pushed keys alone, although the whole of Server was copied.
        Raise(new ConfigUpdate(values.Select(v => v.key).ToList()));
    }

    public void PushError(string error) => Raise(new ConfigUpdate(Array.Empty<string>(), error));
}

public sealed class ConfigManagerTests
{
    /// <summary>
    /// Puts ten fields in a fixed order so that one assert compares them all; expected tuples must
    /// follow the same order.
    /// </summary>
    private static (int, int, int, bool, bool, bool, bool, int, int, int) Fields(ConfigManager c) =>
        (c.ADS_LAUNCH_TIME_LIMIT, c.ADS_TIME_LIMIT, c.ADS_PLAY_COUNT_LIMIT, c.ADS_BANNER_ENABLED, c.ADS_GAME_INTERSTITIAL_ENABLED,
            c.ADS_MAIN_INTERSTITIAL_ENABLED, c.ADS_FORCE_FIRST_STAGE_ENABLED, c.TUTORIAL_ADS_FREE_LEVEL, c.REVIEW_POPUP_ID, c.REVIEW_POPUP_LEVEL);

    [Fact]
    public void Without_a_service_the_defaults_hold_and_the_failed_fetch_is_logged()
    {
        var log = new MemoryLog();
        var config = new ConfigManager(new OfflineRemoteConfig(), log);
        bool done = false;
        config.Init(() => done = true);
        Assert.True(done);
        Assert.Equal((0, 0, 2, true, true, true, false, 7, 1, 20), Fields(config));
        Assert.False(config.isListenerInit);
        Assert.True(log.Contains("RemoteConfig fetch task status: Faulted"));
        Assert.False(log.Contains("RemoteConfig fetched"));
    }

    [Fact]
    public void The_defaults_registered_are_the_server_keys_with_the_same_values()
    {
        var defaults = new ConfigManager(new OfflineRemoteConfig(), new MemoryLog()).Defaults();
        Assert.Equal(Wire.RemoteKeys.All.Select(k => k.Key), defaults.Keys);
        // bool.ToString would give "True" or "False", so booleans are turned into the lower-case
        // spelling of the server keys first.
        foreach (var k in Wire.RemoteKeys.All)
            Assert.Equal(k.Default, defaults[k.Key] switch { bool b => b ? "true" : "false", var v => v.ToString() });
    }

    [Fact]
    public void A_fetch_is_copied_and_a_push_changes_the_fields_until_the_manager_goes()
    {
        var log = new MemoryLog();
        var service = new ScriptedRemoteConfig();
        service.Server["ADS_TIME_LIMIT"] = "90";
        service.Server["ADS_FORCE_FIRST_STAGE_ENABLED"] = "true";
        // a 64-bit value beyond 32 bits is held at the end of the range, not wrapped
        service.Server["REVIEW_POPUP_LEVEL"] = "9999999999";
        var config = new ConfigManager(service, log);
        config.Init();
        Assert.Equal(TimeSpan.FromHours(3), service.AskedAge);
        Assert.Equal((0, 90, 2, true, true, true, true, 7, 1, int.MaxValue), Fields(config));
        Assert.True(config.isListenerInit);
        Assert.True(log.Contains("RemoteConfig fetched"));

        service.Push(("ADS_PLAY_COUNT_LIMIT", "5"), ("ADS_BANNER_ENABLED", "false"));
        Assert.Equal(5, config.ADS_PLAY_COUNT_LIMIT);
        Assert.False(config.ADS_BANNER_ENABLED);
        Assert.True(log.Contains("Updated keys: ADS_PLAY_COUNT_LIMIT, ADS_BANNER_ENABLED"));

        service.PushError("connection reset");
        Assert.True(log.Contains("Error occurred while listening: connection reset"));
        Assert.Equal(5, config.ADS_PLAY_COUNT_LIMIT);

        // a second Init registers no second listener
        config.Init();
        Assert.Equal(1, service.ListenerCount);
        config.Dispose();
        Assert.Equal(0, service.ListenerCount);
        // Server and Fetched still change here; the field stays 5 because no listener is left to
        // hear the push.
        service.Push(("ADS_PLAY_COUNT_LIMIT", "9"));
        Assert.Equal(5, config.ADS_PLAY_COUNT_LIMIT);
    }

    [Theory]
    [InlineData(FetchTaskStatus.Faulted, LastFetchStatus.Failure)]
    [InlineData(FetchTaskStatus.Canceled, LastFetchStatus.NoFetchYet)]
    [InlineData(FetchTaskStatus.RanToCompletion, LastFetchStatus.Failure)]
    public void A_fetch_that_did_not_succeed_leaves_the_fields_and_registers_no_listener(FetchTaskStatus task, LastFetchStatus result)
    {
        var service = new ScriptedRemoteConfig { Task = task, Result = result };
        // Differs from the default of 2, so a value that slipped through after a failed fetch
        // would show.
        service.Server["ADS_PLAY_COUNT_LIMIT"] = "4";
        var config = new ConfigManager(service, new MemoryLog());
        bool done = false;
        config.Init(() => done = true);
        Assert.True(done);
        Assert.Equal(2, config.ADS_PLAY_COUNT_LIMIT);
        Assert.Equal(0, service.ListenerCount);
    }

    [Fact]
    public void The_splash_loads_the_configuration_before_the_other_managers()
    {
        using var shell = ShellFixture.Make(out var log);
        var service = new ScriptedRemoteConfig();
        service.Server["TUTORIAL_ADS_FREE_LEVEL"] = "3";
        shell.Managers.Register<IRemoteConfigService>(_ => service);
        Assert.True(shell.RunUntil(() => shell.Settled(Define.SCENE_TITLE)));
        Assert.Equal(3, shell.Managers.Instance<ConfigManager>().TUTORIAL_ADS_FREE_LEVEL);
        var lines = log.Entries.Select(e => e.Message).ToList();
        int loaded = lines.FindIndex(l => l.Contains("ConfigManager Loaded"));
        // FindIndex gives -1 for a missing line. The first check catches that for ConfigManager; a
        // missing Indicator line fails the second, as no index from 0 up is below -1.
        Assert.True(loaded >= 0 && loaded < lines.FindIndex(l => l.Contains("Indicator Loaded")));
    }
}
