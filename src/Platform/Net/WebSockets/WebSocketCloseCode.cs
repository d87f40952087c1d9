namespace Tamsel.Platform.Net;

/// <summary>The close codes this client sends or reports.</summary>
public static class WebSocketCloseCode
{
    public const int Normal = 1000;
    public const int ProtocolError = 1002;
    /// <summary>Reported when the peer's close frame carried no code; never sent.</summary>
    public const int NoStatus = 1005;
    /// <summary>Reported when the connection ended without a close handshake; never sent.</summary>
    public const int Abnormal = 1006;
    public const int InvalidPayload = 1007;
    public const int MessageTooBig = 1009;

    /// <summary>Codes a peer may legitimately put in a close frame.</summary>
    public static bool IsValidOnWire(int code) =>
        code is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999;
}
