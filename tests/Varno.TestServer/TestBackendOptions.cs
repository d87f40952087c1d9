using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>Settings of one <see cref="TestBackend"/>.</summary>
public sealed record TestBackendOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Whether the KCP-over-UDP endpoint runs.</summary>
    public bool Udp { get; init; } = true;

    /// <summary>UDP port of the KCP endpoint on 127.0.0.1; 0 takes a free one.</summary>
    public int UdpPort { get; init; }

    /// <summary>Bounds on everything read from the wire.</summary>
    public WireLimits Limits { get; init; } = WireLimits.Default;

    /// <summary>Size from which an outgoing MessagePack envelope goes compressed, to clients that announced they read compressed frames.</summary>
    public int CompressionThreshold { get; init; } = 13 * 1024;

    /// <summary>JSON file the users and attributes are read from and written to; in memory only when null.</summary>
    public string? StateFile { get; init; }

    /// <summary>
    /// Whether a successful registration is preceded by a "user.login" message on the same
    /// connection, which is what marks a client logged in after it registered.
    /// </summary>
    public bool SendLoginAfterRegistration { get; init; } = true;

    /// <summary>Error code of the reply to a message type without a handler.</summary>
    public string UnknownTypeErrorCode { get; init; } = "paramsWrong";

    /// <summary>Error code of the reply to a request that needs a login, on a connection without one.</summary>
    public string NotLoggedInErrorCode { get; init; } = "notInitialized";

    /// <summary>Clock of the registration time stamp ("regTS").</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Receives every log line (connections opened and closed, refused frames, handler failures); never payloads.</summary>
    public Action<string>? Log { get; init; }
}
