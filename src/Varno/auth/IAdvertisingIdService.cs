namespace Corvane.Varno.Engine;

/// <summary>Answer of the platform's advertising identifier service: the id, whether tracking is allowed, an error text.</summary>
public delegate void AdvertisingIdCallback(string? advertisingId, bool trackingEnabled, string? error);

/// <summary>The platform's advertising identifier service, where a platform has one.</summary>
public interface IAdvertisingIdService
{
    /// <summary>Asks for the identifier; the answer comes later on the main thread. False when the request is refused.</summary>
    bool RequestAdvertisingIdentifierAsync(AdvertisingIdCallback callback);
}
