/*
 * Runs a NotificationManager against a recording notification center and a stopped clock, then
 * reads back what was scheduled, cancelled, requested and logged. Start builds and starts the
 * manager; a test that needs two starts passes the same center and clock to both calls. The last
 * test reaches the manager through the whole shell instead.
 */
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Shell;

namespace Orrivale.Game.Tests.Reminders;

public class NotificationManagerTests
{
    /// <summary>A clock stopped at a local time, in a zone of its own.</summary>
    private sealed class Clock(DateTime local) : TimeProvider
    {
        public DateTime Local = local;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
        /// <summary>
        /// The zone is UTC, so Local serves as both local and UTC time. The kind must be set,
        /// because DateTimeOffset would read an unspecified time in the zone of the machine running
        /// the test.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Local, DateTimeKind.Utc));
    }

    private static readonly Lazy<Localization> English = new(() => new Localization(Shell.ShellFixture.Content.Value, "English", new MemoryLog()));

    /// <summary>
    /// The hour only matters when no clock is given; a passed clock decides the time by itself.
    /// </summary>
    private static (NotificationManager manager, RecordedNotificationCenter center, MemoryLog log) Start(int hour, string os = "Linux 6.8.0-45-generic",
        RecordedNotificationCenter? center = null, Clock? clock = null)
    {
        center ??= new RecordedNotificationCenter();
        var log = new MemoryLog();
        var manager = new NotificationManager(center, English.Value, new SeededRandom(1), clock ?? new Clock(new DateTime(2026, 3, 2, hour, 0, 0)), log, os);
        manager.Start();
        return (manager, center, log);
    }

    /// <summary>
    /// Taken from the manager's own table, so the tests check that the day reminders follow the
    /// start time, not which days they are.
    /// </summary>
    private static readonly TimeSpan[] Days = NotificationManager.DayDelays.Select(d => TimeSpan.FromDays(d)).ToArray();

    /// <summary>
    /// Hour reminders come 2 and 6 hours after the start and are dropped at unsuitable hours. From
    /// 17:00 the one at 19:00 stays and 23:00 goes; from 6:00 the one at 8:00 goes and 12:00 stays;
    /// from 22:00 both would fall in the night.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { 2, 6 })]
    [InlineData(17, new[] { 2 })]
    [InlineData(6, new[] { 6 })]
    [InlineData(22, new int[0])]
    public void The_ladder_keeps_the_hour_reminders_in_the_day(int hour, int[] hours)
    {
        var (_, center, _) = Start(hour);
        var start = new DateTime(2026, 3, 2, hour, 0, 0);
        var expected = hours.Select(h => TimeSpan.FromHours(h)).Concat(Days).Select(d => start + d).ToArray();
        Assert.Equal(expected, center.Scheduled.Select(n => n.FireTime).ToArray());
        Assert.All(center.Scheduled, n =>
        {
            Assert.Equal(("Local", "Orrivale", "icon_0"), (n.ChannelId, n.Title, n.SmallIcon));
            Assert.Equal("Your next puzzle is waiting! Come back and play.", n.Text);
        });
    }

    [Fact]
    public void A_second_start_leaves_only_its_own_ladder()
    {
        var center = new RecordedNotificationCenter();
        var clock = new Clock(new DateTime(2026, 3, 2, 9, 0, 0));
        Start(9, center: center, clock: clock);
        clock.Local = clock.Local.AddMinutes(40);
        Start(9, center: center, clock: clock);
        // Two hour reminders and nine day reminders. Without the cancel in each start there would
        // be 22, and the first would still be at 11:00 instead of 11:40.
        Assert.Equal(11, center.Scheduled.Count);
        Assert.Equal(new DateTime(2026, 3, 2, 11, 40, 0), center.Scheduled[0].FireTime);
        Assert.Equal(2, center.Cancels);
    }

    /// <summary>
    /// The level is the number after "API-", or 0 without one, as in "Ubuntu-LTS" despite its
    /// hyphen. Level 33 asks for permission and makes a channel, 32 only makes the channel, 25 does
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (TP1A)", 33, 1, 1)]
    [InlineData("Android OS 12 / API-32 (SP2A)", 32, 0, 1)]
    [InlineData("Android OS 7 / API-25", 25, 0, 0)]
    [InlineData("Linux", 0, 0, 0)]
    [InlineData("Ubuntu-LTS", 0, 0, 0)]
    public void The_api_level_decides_the_permission_and_the_channel(string os, int level, int requests, int channels)
    {
        var (manager, center, _) = Start(9, os);
        Assert.Equal(level, manager.apiLevel);
        Assert.Equal(requests, center.PermissionRequests);
        Assert.Equal(channels, center.Channels.Count);
        if (channels > 0) Assert.Equal(new NotificationChannel("Local", "Local", "Local", 4), center.Channels[0]);
    }

    [Fact]
    public void A_push_token_is_logged_without_the_token()
    {
        var (_, center, log) = Start(9);
        center.ReceiveToken("secret-device-token");
        Assert.True(log.Contains("Received Registration Token: "));
        Assert.False(log.Contains("secret-device-token"));
    }

    [Fact]
    public void The_shell_sets_the_ladder_after_loading()
    {
        using var shell = Shell.ShellFixture.Make(out var log);
        Assert.True(shell.RunUntil(() => shell.Managers.Has<NotificationManager>(), 10));
        Assert.True(log.Contains("NotificationManager Loaded"));
        var center = shell.Managers.Instance<RecordedNotificationCenter>();
        // No hour is set here, so zero to two hour reminders may join the nine day reminders.
        Assert.InRange(center.Scheduled.Count, 9, 11);
    }
}
