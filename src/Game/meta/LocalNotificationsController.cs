using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's local-notification schedule. Created at start-up; it initialises itself once the privacy terms are
/// accepted, which the consent window arranges. This first form only comes into being.
/// </summary>
public sealed class LocalNotificationsController
{
    private static LocalNotificationsController? s_instance;

    private LocalNotificationsController() => Debug.Log("[LocalNotificationsController] created");

    public static LocalNotificationsController Instance => s_instance ??= new LocalNotificationsController();

    /// <summary>Schedules the notifications afresh, so their texts follow the current level.</summary>
    public void RefreshNotifications() => Debug.Log("[LocalNotificationsController] RefreshNotifications");

    internal static void Reset() => s_instance = null;
}
