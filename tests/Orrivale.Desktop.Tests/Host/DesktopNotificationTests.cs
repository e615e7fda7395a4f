using Orrivale.Desktop.Host;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tests.Shared;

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

/// <summary>The reminders against a notification service on a private session bus.</summary>
public class DesktopNotificationBusTests : IDisposable
{
    private readonly TempFolders _temp = new();

    public void Dispose() => _temp.Dispose();

    private sealed class FakeNotifications : Tmds.DBus.Protocol.IPathMethodHandler
    {
        public readonly List<(string app, string summary, string body)> Shown = new();
        public readonly List<uint> Closed = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public System.Threading.Tasks.ValueTask HandleMethodAsync(Tmds.DBus.Protocol.MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            if (request.MemberAsString == "Notify")
            {
                var app = reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                lock (Shown) Shown.Add((app, summary, body));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(7);
                context.Reply(writer.CreateMessage());
            }
            else if (request.MemberAsString == "CloseNotification")
            {
                lock (Closed) Closed.Add(reader.ReadUInt32());
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return default;
        }
    }

    // off the test framework's synchronisation context: the fake service answers on the thread pool while the
    // test waits for the reminders' queue
    [Fact]
    public Task A_due_reminder_is_shown_through_the_notification_service_and_taken_down_by_the_next_clear() => Task.Run(ShownAndClosed);

    private async Task ShownAndClosed()
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) return;
        using var daemon = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/dbus-daemon")
        {
            // its socket in a folder of the test's own: a killed daemon leaves it behind
            ArgumentList = { "--session", "--nofork", "--print-address=1", "--address=unix:dir=" + _temp.Make("orrivale-bus-") },
            RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            var address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
            using var service = new Tmds.DBus.Protocol.DBusConnection(address);
            await service.ConnectAsync();
            var fake = new FakeNotifications();
            service.AddMethodHandler(fake);
            await service.RequestNameAsync("org.freedesktop.Notifications");

            // the service owns its name before the game calls it
            using (var probe = new Tmds.DBus.Protocol.DBusConnection(address))
            {
                await probe.ConnectAsync();
                var names = await probe.CallMethodAsync(ListNames(probe), (Tmds.DBus.Protocol.Message m, object? _) => m.GetBodyReader().ReadArrayOfString());
                Assert.Contains("org.freedesktop.Notifications", names);
            }
            var clock = new Clock(new DateTime(2026, 3, 2, 9, 0, 0));
            var log = new MemoryLog();
            using var center = new DesktopNotificationCenter(null, log, clock, lookForTimers: false, busAddress: address);
            center.Schedule(new LocalNotification("Local", "Orrivale", "Come back", "icon_0", clock.Local.AddHours(2)));
            center.ShowDue();
            Assert.True(center.Flush(TimeSpan.FromSeconds(10)));
            Assert.Empty(fake.Shown); // not due yet
            clock.Local = clock.Local.AddHours(2);
            center.ShowDue();
            Assert.True(center.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(fake.Shown.Count == 1, string.Join("; ", log.Entries.Select(e => e.Message)));
            Assert.Equal(("Orrivale", "Orrivale", "Come back"), fake.Shown[0]);

            center.CancelAll();
            Assert.True(center.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(new uint[] { 7 }, fake.Closed);
        }
        finally
        {
            daemon.Kill();
        }
    }

    private sealed class Clock(DateTime local) : TimeProvider
    {
        public DateTime Local = local;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Local, DateTimeKind.Utc));
    }

    private static Tmds.DBus.Protocol.MessageBuffer ListNames(Tmds.DBus.Protocol.DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus", member: "ListNames");
        return w.CreateMessage();
    }
}
