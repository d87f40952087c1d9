using System.Net.Security;

namespace Tamsel.Platform.Net;

/// <summary>Settings of a <see cref="WebSocketClient"/>. The defaults suit an untrusted server.</summary>
public sealed record WebSocketClientOptions
{
    /// <summary>Time allowed for TCP connect, TLS and the upgrade together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>Time after which a ping without its pong counts as lost.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>Time a close we started waits for the peer's close frame before the link is dropped.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>The largest payload of one received frame; a larger one closes with 1009.</summary>
    public int MaxFrameSize { get; init; } = 16 * 1024 * 1024;

    /// <summary>The largest reassembled message; a larger one closes with 1009.</summary>
    public int MaxMessageSize { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Replaces the normal certificate validation. Leave it null outside tests: a test injects it to trust
    /// the self-signed certificate it made.
    /// </summary>
    public RemoteCertificateValidationCallback? RemoteCertificateValidation { get; init; }

    /// <summary>The clock behind every time-out and measured time.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
