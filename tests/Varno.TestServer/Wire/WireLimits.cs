namespace Varno.TestServer.Wire;

/// <summary>Bounds applied to everything read from the wire.</summary>
/// <param name="MaxFrameBytes">Largest received message (WebSocket message or HTTP body).</param>
/// <param name="MaxInflatedBytes">Largest envelope after inflating a compressed frame.</param>
/// <param name="MaxDepth">Deepest nesting of maps and lists inside one envelope.</param>
public sealed record WireLimits(int MaxFrameBytes = 16 * 1024 * 1024, int MaxInflatedBytes = 16 * 1024 * 1024, int MaxDepth = 128)
{
    /// <summary>The limits the backend runs with unless told otherwise.</summary>
    public static WireLimits Default { get; } = new();
}
