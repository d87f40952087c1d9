namespace Varno.TestServer.Wire;

/// <summary>The frame form a received envelope came in.</summary>
public enum FrameKind
{
    /// <summary>The encoded envelope as it is.</summary>
    Plain,

    /// <summary>Behind the compressed header, raw deflate of the encoded envelope.</summary>
    Compressed,
}
