using System.Security.Cryptography;
using System.Text;
using Corvane.Logging;

namespace Corvane.Varno.Engine;

/// <summary>The device's own identifier (on the desktop a random id made once per installation).</summary>
public class DeviceIdFetcher : AuthIdFetcher
{
    /// <summary>What the platform answers when it has no identifier.</summary>
    public const string NoIdentifier = "n/a";

    private const int maxLength = 64;

    public override void Fetch(bool waitInitialization, Action<string?>? callback)
    {
        var device = VarnoServices.ApplicationInfo.DeviceIdentifier;
        if (string.IsNullOrEmpty(Value) && device != NoIdentifier)
        {
            Value = device;
            if (!string.IsNullOrEmpty(device))
            {
                var logger = VarnoServices.LogService.GetLogger("DeviceIdFetcher");
                logger.Trace("[DeviceIdFetcher] Value = " + LoggedId.Of(device));
                // A longer identifier is too long for a login: its digest stands in for it.
                if (device.Length > maxLength)
                {
                    Value = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(device)));
                    logger.Trace("[DeviceIdFetcher] Value Hash = " + LoggedId.Of(Value));
                }
            }
        }
        callback?.Invoke(Value);
    }
}
