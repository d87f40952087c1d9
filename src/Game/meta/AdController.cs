using Tamsel.Engine;

/// <summary>
/// The game's door to the advert service. Until the service is built there is none, and the calls that need one
/// do nothing.
/// </summary>
public static class AdController
{
    /// <summary>Asks for the bottom banner to show again.</summary>
    public static void TryShowBanner() => Debug.Log("[AdController] TryShowBanner - no advert service");
}
