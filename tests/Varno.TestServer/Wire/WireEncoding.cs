namespace Varno.TestServer.Wire;

/// <summary>How an envelope is written on the wire.</summary>
public enum WireEncoding
{
    /// <summary>A MessagePack map, the WebSocket transport's form.</summary>
    MessagePack,

    /// <summary>JSON text, the HTTP transport's form.</summary>
    Json,
}
