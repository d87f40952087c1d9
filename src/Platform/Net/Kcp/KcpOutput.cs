namespace Tamsel.Platform.Net;

/// <summary>
/// Receives one datagram the engine wants on the wire. The span is only valid during the call: the engine
/// reuses its packing buffer for the next datagram.
/// </summary>
public delegate void KcpOutput(ReadOnlySpan<byte> datagram);
