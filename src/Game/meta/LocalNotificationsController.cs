using Tamsel.Engine;

/// <summary>
/// The game's local-notification schedule. Created at start-up; it initialises itself once the privacy terms are
/// accepted, which the consent window arranges. This first form only comes into being.
/// </summary>
public sealed class LocalNotificationsController
{
    private static LocalNotificationsController? s_instance;

    private LocalNotificationsController() => Debug.Log("[LocalNotificationsController] created");

    public static LocalNotificationsController Instance => s_instance ??= new LocalNotificationsController();

    internal static void Reset() => s_instance = null;
}
