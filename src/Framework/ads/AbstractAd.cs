using Corvane.Framework.Ads;

namespace Corvane.Framework;

/// <summary>The base of every advert format: it holds the consent service and applies the consent gate before a show.</summary>
public abstract class AbstractAd
{
    /// <summary>None means consent is never needed.</summary>
    protected readonly IConsentService? _consentService;

    protected AbstractAd(IConsentService? consentService) => _consentService = consentService;

    /// <summary>
    /// Runs <paramref name="function"/> when adverts may run and returns its result; otherwise returns false, and
    /// an unknown status starts a consent request (a known refusal is not asked again).
    /// </summary>
    protected bool CheckConsentAndRun(Func<bool> function)
    {
        if (_consentService == null || _consentService.ConsentGranted)
            return function();
        if (!_consentService.ConsentResolved)
            _consentService.RequestConsentInformation(null);
        return false;
    }

    /// <summary>Runs <paramref name="action"/> through the consent gate.</summary>
    protected void CheckConsentAndRun(Action action) => CheckConsentAndRun(() =>
    {
        action();
        return true;
    });
}
