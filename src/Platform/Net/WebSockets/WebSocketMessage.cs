using System.Text;

namespace Tamsel.Platform.Net;

/// <summary>One complete received message. <see cref="Data"/> is a fresh array that belongs to the receiver.</summary>
public readonly record struct WebSocketMessage(WebSocketMessageKind Kind, byte[] Data)
{
    /// <summary>The payload as text (text messages are checked to be UTF-8 before they are delivered).</summary>
    public string Text => Encoding.UTF8.GetString(Data);
}
