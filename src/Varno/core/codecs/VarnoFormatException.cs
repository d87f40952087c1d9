namespace Corvane.Varno;

/// <summary>
/// The one error the backend's decoders raise for input they cannot read: malformed text, truncated bytes,
/// or anything over the decode limits. It carries the offset at which decoding stopped.
/// </summary>
public sealed class VarnoFormatException : FormatException
{
    public VarnoFormatException(string message, int position) : base(message) => Position = position;

    /// <summary>Offset into the input (characters for JSON text, bytes for MessagePack) where decoding failed.</summary>
    public int Position { get; }
}
