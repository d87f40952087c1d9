namespace Corvane.Varno;

/// <summary>The first byte of every KCP datagram: which channel the rest belongs to.</summary>
public enum KcpChannel : byte
{
    /// <summary>Segments of the KCP engine: delivered once, in order.</summary>
    Reliable = 1,

    /// <summary>One message as it is, neither acknowledged nor ordered.</summary>
    Unreliable = 2,
}
