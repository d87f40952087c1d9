namespace Tamsel.Platform.Net;

/// <summary>
/// Results of <see cref="Kcp.Input"/>. Zero is success; every failure is negative and leaves the engine
/// exactly as it was, because a datagram is checked whole before any of its segments is applied.
/// </summary>
public static class KcpInputError
{
    /// <summary>The datagram was accepted.</summary>
    public const int None = 0;

    /// <summary>Shorter than one segment header, or trailing bytes too short to be a header.</summary>
    public const int Truncated = -1;

    /// <summary>A segment belongs to another conversation.</summary>
    public const int WrongConversation = -2;

    /// <summary>A segment's length field points past the end of the datagram.</summary>
    public const int LengthBeyondData = -3;

    /// <summary>A segment carries a command byte the protocol does not define.</summary>
    public const int UnknownCommand = -4;

    /// <summary>
    /// A data segment whose fragment number needs more segments than the receive window holds: its message
    /// could never be completed, and it would wedge the receive queue.
    /// </summary>
    public const int FragmentBeyondWindow = -6;
}
