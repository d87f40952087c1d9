using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The privacy-terms gate. This first form answers from the stored acceptance alone; the consent form and the
/// advert service's consent answer come with the consent work.
/// </summary>
public class PolicyWindow : Behaviour
{
    /// <summary>Whether the privacy terms are accepted, so adverts and the review prompt may be shown.</summary>
    public static Task<bool> CheckPolicyApproved()
    {
        var approved = Prefs.CheckAdsAllowed();
        Debug.Log($"[PolicyWindow] CheckPolicyApproved {approved}");
        return Task.FromResult(approved);
    }
}
