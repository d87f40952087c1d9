using Tamsel.Engine;

namespace Tamsel;

/// <summary>The store-review prompt. This first form only reports that the prompt was asked for.</summary>
public static class RateAppController
{
    public static void ShowRateAppDialog() => Debug.Log("[RateAppController] ShowRateAppDialog");
}
