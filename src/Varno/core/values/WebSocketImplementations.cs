namespace Corvane.Varno;

/// <summary>Which WebSocket client the WebSocket transport uses.</summary>
public enum WebSocketImplementations
{
    LibraryClient = 0,
    SystemClient = 1,
}
