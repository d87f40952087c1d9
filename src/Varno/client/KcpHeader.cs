namespace Corvane.Varno;

/// <summary>The first byte of every reliable message: what its content is.</summary>
public enum KcpHeader : byte
{
    None = 0,
    Handshake = 1,
    Ping = 2,
    Data = 3,
    Disconnect = 4,
    Chunk = 5,
    CompressedChunk = 6,
    Batch = 7,
}
