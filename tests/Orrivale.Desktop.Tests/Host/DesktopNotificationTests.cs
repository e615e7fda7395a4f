using Orrivale.Desktop.Host;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Desktop.Tests.Host;

public class DesktopNotificationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reminders").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed class Clock(DateTime local) : TimeProvider
    {
        public DateTime Local = local;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Local, DateTimeKind.Utc));
    }

    private static LocalNotification At(DateTime t, string text = "Come back") => new("Local", "Orrivale", text, "icon_0", t);

    [Fact]
    public void The_schedule_is_kept_in_the_data_folder_and_due_reminders_leave_it()
    {
        var clock = new Clock(new DateTime(2026, 3, 2, 9, 0, 0));
        var log = new MemoryLog();
        using (var center = new DesktopNotificationCenter(_dir, log, clock, lookForTimers: false))
        {
            center.CancelAll();
            center.Schedule(At(clock.Local.AddHours(2)));
            center.Schedule(At(clock.Local.AddDays(1)));
        }
        using var again = new DesktopNotificationCenter(_dir, log, clock, lookForTimers: false);
        Assert.Equal(2, again.Scheduled.Count);
        clock.Local = clock.Local.AddHours(3);
        again.ShowDue(); // no notification service here: it is dropped all the same, not shown twice later
        Assert.Equal(new DateTime(2026, 3, 3, 9, 0, 0), Assert.Single(again.Scheduled).Fire);
        again.CancelAll();
        Assert.Empty(new DesktopNotificationCenter(_dir, log, clock, lookForTimers: false).Scheduled);

        File.WriteAllText(Path.Combine(_dir, DesktopNotificationCenter.FileName), "{ not json");
        Assert.Empty(new DesktopNotificationCenter(_dir, log, clock, lookForTimers: false).Scheduled);
        Assert.True(log.Contains("cannot be read"));
    }

    [Fact]
    public void Timers_get_each_text_as_one_argument_and_the_stop_comes_before_the_new_ladder()
    {
        if (OperatingSystem.IsWindows()) return;
        // stand-in programs that write down the arguments they were given, one a line
        var record = Path.Combine(_dir, "calls.txt");
        string Fake(string name)
        {
            var path = Path.Combine(_dir, name);
            File.WriteAllText(path, $"#!/bin/sh\necho \"== {name}\" >> '{record}'\nfor a in \"$@\"; do echo \"$a\" >> '{record}'; done\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return path;
        }
        var timers = new SystemdTimers(Fake("systemd-run"), Fake("systemctl"), "/usr/bin/busctl");
        var clock = new Clock(new DateTime(2026, 3, 2, 9, 0, 0));
        using var center = new DesktopNotificationCenter(_dir, new MemoryLog(), clock, timers);
        center.CancelAll();
        center.Schedule(At(new DateTime(2026, 3, 2, 11, 0, 0), "It's $HOME; rm -rf ~ `x` \"q\"\nnext"));
        Assert.True(center.Flush(TimeSpan.FromSeconds(10)));

        var lines = File.ReadAllLines(record);
        Assert.Equal("== systemctl", lines[0]);
        Assert.Equal(new[] { "--user", "stop", "orrivale-reminder-*.timer" }, lines[1..4]);
        Assert.Equal("== systemd-run", lines[4]);
        Assert.Contains("--on-calendar=2026-03-02 11:00:00", lines);
        Assert.Contains("It's $$HOME; rm -rf ~ `x` \"q\"next", lines);
        Assert.Equal("/usr/bin/busctl", lines[Array.IndexOf(lines, "--") + 1]);
    }
}
