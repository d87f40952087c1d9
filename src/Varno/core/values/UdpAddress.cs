namespace Corvane.Varno;

/// <summary>A KCP-over-UDP server address.</summary>
public readonly record struct UdpAddress(string Host, ushort Port);
