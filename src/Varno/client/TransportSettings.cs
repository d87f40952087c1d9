namespace Corvane.Varno;

/// <summary>
/// What a transport takes from its client besides the configuration: the clock its timing rules wait on, the cap
/// on one received or inflated message, and the bounds of decoding. Everything from the wire is outside input.
/// </summary>
public sealed record TransportSettings
{
    private readonly TimeProvider? timeProvider;

    /// <summary>The clock of every delay, time-out and trigger: the backend services' clock unless one is given.</summary>
    public TimeProvider TimeProvider
    {
        get => timeProvider ?? VarnoServices.Clock;
        init => timeProvider = value;
    }

    /// <summary>Largest received WebSocket message and largest inflated message: 16 MiB. A larger one closes the connection.</summary>
    public int MaxMessageBytes { get; init; } = VarnoMessageCompressor.DEFAULT_MAX_INFLATED_BYTES;

    /// <summary>Bounds on nesting, strings and collections while decoding an envelope.</summary>
    public DecodeLimits DecodeLimits { get; init; } = DecodeLimits.Untrusted;

    /// <summary>
    /// Options of the event-driven WebSocket client beyond the clock and the message cap (tests trust their
    /// own certificate through these); null for the defaults, which validate certificates normally.
    /// </summary>
    public Tamsel.Platform.Net.WebSocketClientOptions? WebSocketClientOptions { get; init; }
}
