using System.Globalization;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>A notification channel: what a platform groups reminders under.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One reminder: title and text, the channel and small icon, and the local time it fires.</summary>
public sealed record LocalNotification(string ChannelId, string Title, string Text, string SmallIcon, DateTime FireTime);

/// <summary>The platform's notification centre and push service, as the game uses them.</summary>
public interface INotificationCenter
{
    void Initialize();
    bool HasPostPermission { get; }
    void RequestPostPermission();
    void RegisterChannel(NotificationChannel channel);
    void Schedule(LocalNotification notification);
    /// <summary>Cancels every scheduled reminder of the game and takes down the ones showing.</summary>
    void CancelAll();
    /// <summary>The push service handed the game a device token.</summary>
    event Action<string>? TokenReceived;
}

/// <summary>Keeps the schedule in memory: headless runs and tests.</summary>
public sealed class RecordedNotificationCenter : INotificationCenter
{
    public readonly List<LocalNotification> Scheduled = new();
    public readonly List<NotificationChannel> Channels = new();
    public int Initialized, PermissionRequests, Cancels;
    public bool HasPostPermission { get; set; }
    public event Action<string>? TokenReceived;

    public void Initialize() => Initialized++;
    public void RequestPostPermission() => PermissionRequests++;
    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
    public void Schedule(LocalNotification notification) => Scheduled.Add(notification);

    public void CancelAll()
    {
        Cancels++;
        Scheduled.Clear();
    }

    public void ReceiveToken(string token) => TokenReceived?.Invoke(token);
}

/// <summary>
/// Brings lapsed players back: at every start it clears the reminders it set before and sets a fresh ladder
/// from now, so a player who keeps coming back never sees one, and one who stops hears from the game after a
/// few hours and then after 1 to 60 days. The hour reminders only fall in the day (10:00 to 21:59).
/// </summary>
public sealed class NotificationManager : VxSingleton
{
    public const string channelId = "Local";
    public const int ChannelImportance = 4;
    public const string SmallIcon = "icon_0";
    public const string PermissionName = "android.permission.POST_NOTIFICATIONS";
    public static readonly int[] HourDelays = { 2, 6 };
    public static readonly int[] DayDelays = { 1, 3, 5, 7, 14, 21, 28, 45, 60 };
    public const int FirstHour = 10, LastHour = 21;

    private readonly INotificationCenter _center;
    private readonly Localization _text;
    private readonly IRandom _random;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private readonly string _osDescription;

    public NotificationManager(INotificationCenter center, Localization text, IRandom random, TimeProvider clock, ILog log, string osDescription)
    {
        _center = center;
        _text = text;
        _random = random;
        _clock = clock;
        _log = log;
        _osDescription = osDescription;
    }

    /// <summary>The platform API level read from the system description: the two characters after its first
    /// "-" ("…API-33…" is 33); 0 when they are not a number.</summary>
    public int apiLevel { get; private set; }

    /// <summary>The reminder texts, one drawn at random for each reminder.</summary>
    public IReadOnlyList<string> Messages => new[] { _text.GetTranslation("Push_Desc2") };

    public static int ApiLevelOf(string description)
    {
        int dash = description.IndexOf('-');
        if (dash < 0 || dash + 3 > description.Length) return 0;
        return int.TryParse(description.AsSpan(dash + 1, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : 0;
    }

    protected internal override void OnCreated() => Start();

    /// <summary>Once a run, during start-up.</summary>
    public void Start()
    {
        _center.Initialize();
        apiLevel = ApiLevelOf(_osDescription);
        if (apiLevel > 32 && !_center.HasPostPermission) _center.RequestPostPermission();
        if (apiLevel >= 26) _center.RegisterChannel(new NotificationChannel(channelId, channelId, channelId, ChannelImportance));
        // the token names this device to the push service: it is never written to the log
        _center.TokenReceived += _ => _log.Info("Received Registration Token: ");
        ClearAllNotifications();
        SetLocalNotifications();
    }

    public void ClearAllNotifications() => _center.CancelAll();

    public void SetLocalNotifications()
    {
        var now = _clock.GetLocalNow().DateTime;
        foreach (int hours in HourDelays)
        {
            int hour = now.AddHours(hours).Hour;
            if (hour >= FirstHour && hour <= LastHour) ScheduleLocalNotification(TimeSpan.FromHours(hours), Pick());
        }
        foreach (int days in DayDelays) ScheduleLocalNotification(TimeSpan.FromDays(days), Pick());
    }

    public void ScheduleLocalNotification(TimeSpan delay, string message) =>
        _center.Schedule(new LocalNotification(channelId, _text.GetTranslation("AppName"), message, SmallIcon, _clock.GetLocalNow().DateTime + delay));

    private string Pick()
    {
        var messages = Messages;
        return messages[_random.Next(messages.Count)];
    }
}
