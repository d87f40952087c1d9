namespace Tamsel.Platform.Net;

/// <summary>
/// How a connection ended. <see cref="Clean"/> is true only when both close frames were exchanged;
/// <see cref="Code"/> is the peer's code then, ours after a protocol error, 1006 when the link just broke.
/// </summary>
public sealed record WebSocketCloseInfo(int Code, string Reason, bool Clean);
