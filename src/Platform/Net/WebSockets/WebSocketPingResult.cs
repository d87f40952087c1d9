namespace Tamsel.Platform.Net;

/// <summary>The outcome of one client ping: whether its own pong came back, its payload, and the round trip.</summary>
public sealed record WebSocketPingResult(bool Received, byte[] Payload, TimeSpan RoundTrip);
