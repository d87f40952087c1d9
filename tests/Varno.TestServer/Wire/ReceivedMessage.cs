namespace Varno.TestServer.Wire;

/// <summary>One envelope a connection received, decoded, with the form it came in.</summary>
/// <param name="Envelope">The request as decoded.</param>
/// <param name="Encoding">MessagePack or JSON.</param>
/// <param name="Frame">Plain or compressed.</param>
/// <param name="InBatch">Whether it was one entry of a batch frame or batch request.</param>
public sealed record ReceivedMessage(Envelope Envelope, WireEncoding Encoding, FrameKind Frame, bool InBatch);
