using System.Text.RegularExpressions;

namespace Corvane.Varno.Engine;

/// <summary>The advertising identifier, when the platform has such a service and gives a real one.</summary>
public partial class AdvertisingIdFetcher : AuthIdFetcher
{
    /// <summary>The platform's service; none on the desktop, where every fetch answers "no id" at once.</summary>
    public static IAdvertisingIdService? Service { get; set; }

    public override void Fetch(bool waitInitialization, Action<string?>? callback)
    {
        if (!string.IsNullOrEmpty(Value))
        {
            callback?.Invoke(Value);
            return;
        }
        var service = Service;
        var requested = service is not null && service.RequestAdvertisingIdentifierAsync((id, _, _) =>
        {
            SetAdvertisingId(id);
            callback?.Invoke(Value);
        });
        if (!requested) callback?.Invoke(null);
    }

    public void SetAdvertisingId(string? id) => Value = CheckAdvertisingIdValid(id) ? id : "";

    /// <summary>False for an absent or empty id and for the all-zero id of a device that limits tracking.</summary>
    public static bool CheckAdvertisingIdValid(string? id) => !string.IsNullOrEmpty(id) && MeaningfulCharacter().IsMatch(id);

    [GeneratedRegex(@"[^0\W]")]
    private static partial Regex MeaningfulCharacter();
}
