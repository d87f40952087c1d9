namespace Tamsel.Platform.Net;

/// <summary>How long each phase of opening took: TCP connect, TLS handshake (zero for ws://), HTTP upgrade, and all of it.</summary>
public sealed record WebSocketConnectTimings(TimeSpan TcpConnect, TimeSpan TlsAuthenticate, TimeSpan Upgrade, TimeSpan Total);
