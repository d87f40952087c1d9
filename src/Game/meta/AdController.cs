using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's door to the advert service. Until the service is built there is none, and the calls that need one
/// do nothing.
/// </summary>
public static class AdController
{
    /// <summary>The advert service, or null while it is not built.</summary>
    public static IAdService? AdService { get; internal set; }

    /// <summary>Asks for the bottom banner to show again.</summary>
    public static void TryShowBanner()
    {
        if (AdService is { } service) service.Banner.Show();
        else Debug.Log("[AdController] TryShowBanner - no advert service");
    }

    /// <summary>Forgets the service (the test host, between tests).</summary>
    internal static void Reset() => AdService = null;
}
