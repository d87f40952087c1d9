using System.Globalization;
using Corvane.Framework;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's notifications front: when notifications may be used, which reminders are scheduled and how their
/// texts read. Start-up creates it; the play screen rebuilds the schedule at every level load, so the reminders
/// always count from the last level started. It also attaches the push service and hands it the backend user id
/// at every login.
/// </summary>
public sealed class LocalNotificationsController : Notifications
{
    /// <summary>The user-back reminders, in hours after the level load (minutes in the debug mode).</summary>
    public static readonly int[] USER_BACK_HOURS = [2, 5, 29, 53, 77, 101, 125, 149, .. Enumerable.Range(0, 23).Select(i => 168 + 24 * i)];

    /// <summary>The daily-reward reminders, in hours after the level load (minutes in the debug mode).</summary>
    public static readonly int[] DAILY_REWARD_HOURS = [23, 47, 71, 95, 143];

    /// <summary>
    /// Fixed reminders, in hours after local midnight of the day of scheduling: 11:00 and 19:00 on days 1 to 3,
    /// 19:00 on day 5, 11:00 on day 6, 19:00 on day 7. The debug mode does not change them.
    /// </summary>
    public static readonly int[] FixedReminderHours = [35, 43, 59, 67, 83, 91, 139, 155, 187];

    public const string TitleText = "NOTIFICATIONS_TITLE";
    public const string DailyRewardTitleText = "NOTIFICATIONS_DAILY_REWARD_TITLE";
    public const string DailyRewardText = "NOTIFICATIONS_DAILY_REWARD";
    public const string LevelPlaceholder = "%LEVEL%";

    /// <summary>The bodies a user-back reminder draws from.</summary>
    public static readonly string[] UserBackTexts = Enumerable.Range(1, 10).Select(i => "NOTIFICATIONS_USER_BACK_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>How often the wait for the accepted privacy terms looks again.</summary>
    public static readonly TimeSpan PolicyPollInterval = TimeSpan.FromMilliseconds(1000);

    private static LocalNotificationsController? s_instance;
    private static readonly object s_lock = new();

    private readonly EngineLoop _loop;

    private LocalNotificationsController() : base(AnalyticsTracker.Instance)
    {
        _loop = EngineLoop.Require();
        Debug.Log("[LocalNotificationsController] created");
        SetOneSignalService(new OneSignalService(ONE_SIGNAL_APP_ID));
        SmallIcon = "icon_1";
        LargeIcon = "icon_common";
        _ = Init();
        Server.LoggedIn += SetUserId;
    }

    public static LocalNotificationsController Instance
    {
        get
        {
            lock (s_lock)
                return s_instance ??= new LocalNotificationsController();
        }
    }

    /// <summary>The push service's application id, a setting of the build (the default is a placeholder).</summary>
    public static string ONE_SIGNAL_APP_ID =>
        EngineLoop.Current?.Settings.GetString("oneSignalAppId", DefaultOneSignalAppId) ?? DefaultOneSignalAppId;

    private const string DefaultOneSignalAppId = "7d2c0a91-e34f-4b8a-a6d0-5c91f7b23e08";

    /// <summary>Waits until the privacy terms are accepted, looking once at once and then every second, then initialises.</summary>
    public async Task Init()
    {
        try
        {
            while (!PolicyApproved())
            {
                await Task.Delay(PolicyPollInterval, _loop.TimeProvider);
                // A front let go meanwhile (the test host's next run) stops waiting.
                if (!ReferenceEquals(s_instance, this)) return;
            }
            Initialize();
        }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    /// <summary>
    /// Notifications may be used once the privacy terms are accepted, and, where the system asks the player for
    /// the permission, only from level 4 on.
    /// </summary>
    public override bool CheckNotificationsEnabled()
        => PolicyApproved() && !(CheckSystemAsksPermissions() && Game.MaxLevel <= 3);

    /// <summary>The text of the key in the current language (the key itself without one), "%LEVEL%" the next level.</summary>
    public override string PrepareText(string textId)
        => LocaleManager.GetString(textId).Replace(LevelPlaceholder, (Game.Level + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Rebuilds the schedule, so that the reminders count from now and their texts follow the current level.</summary>
    public new void RefreshNotifications()
    {
        Debug.Log("[LocalNotificationsController] RefreshNotifications");
        base.RefreshNotifications();
    }

    /// <summary>The 45 reminders: 31 user-back, 5 daily-reward and 9 at fixed times of the next days.</summary>
    protected override void CreateNotifications()
    {
        DevMode = AppConfig.Instance.GetNotificationsDebug();
        AddRandomTextNotifications(USER_BACK_HOURS, TitleText, UserBackTexts);
        var now = _loop.TimeProvider.GetLocalNow().DateTime;
        foreach (var offset in DAILY_REWARD_HOURS)
            AddNotification(DevMode ? now.AddMinutes(offset) : now.AddHours(offset), DailyRewardTitleText, DailyRewardText);
        var midnight = now.Date;
        foreach (var hours in FixedReminderHours)
            AddRandomTextNotification(midnight.AddHours(hours), TitleText, UserBackTexts);
    }

    private bool PolicyApproved() => _loop.Preferences?.GetInt(Prefs.PolicyApproved, 0) is { } approved && approved != 0;

    internal static void Reset()
    {
        lock (s_lock)
        {
            if (s_instance is not null) Server.LoggedIn -= s_instance.SetUserId;
            s_instance = null;
        }
    }
}
