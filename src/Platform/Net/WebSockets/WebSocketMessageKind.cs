namespace Tamsel.Platform.Net;

/// <summary>The two kinds of data message.</summary>
public enum WebSocketMessageKind
{
    Text,
    Binary,
}
