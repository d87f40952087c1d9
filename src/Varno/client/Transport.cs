using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// What the three transports share: the client's three handlers, the configuration and analytics, a logger
/// named after the concrete transport, one compressor, one MessagePack writer with its reusable buffer, and the
/// two single-slot semaphores that keep encoding and decoding one message at a time.
/// </summary>
public abstract class Transport : IDisposable
{
    /// <summary>Length of the serialization buffer at creation; a larger message replaces it with a larger one.</summary>
    public const int SERIALIZATION_BUFFER_SIZE = 10240;

    /// <summary>Called once the connection is usable.</summary>
    public Action<Transport>? ConnectionOpenedHandler;

    /// <summary>Called when the connection is gone or cannot be made.</summary>
    public Action<Transport>? ConnectionClosedHandler;

    /// <summary>Called with every decoded incoming envelope (null when a frame held no map).</summary>
    public Action<VarnoObject?>? MessageReceivedHandler;

    protected readonly VarnoConfig configuration;
    protected readonly VarnoAnalyticsTracker analytics;
    protected readonly ILogger logger;
    protected readonly VarnoMessageCompressor messageCompressor;
    protected readonly MessagePackSerializerNonAlloc messageSerializer;
    protected byte[] serializationBuffer = new byte[SERIALIZATION_BUFFER_SIZE];
    protected readonly SemaphoreSlim serializationSemaphore = new(1, 1);
    protected readonly SemaphoreSlim processingSemaphore = new(1, 1);

    protected Transport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings = null)
    {
        this.configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        this.analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        Settings = settings ?? new TransportSettings();
        logger = VarnoServices.LogService.GetLogger(GetType().Name);
        messageCompressor = new VarnoMessageCompressor(Settings.MaxMessageBytes);
        messageSerializer = new MessagePackSerializerNonAlloc(message => logger.Error(message));
    }

    /// <summary>Clock, size caps and decode limits of this transport.</summary>
    public TransportSettings Settings { get; }

    /// <summary>Begun connecting and not stopped or closed since; the client starts no other transport meanwhile.</summary>
    public virtual bool Started => false;

    /// <summary>Messages can be sent now.</summary>
    public virtual bool Connected => false;

    /// <summary>The connection has been usable at least once since <see cref="Connect"/>.</summary>
    public virtual bool ConnectionEstablished => false;

    /// <summary>The length of the serialization buffer now (it only grows).</summary>
    internal int SerializationBufferLength => serializationBuffer.Length;

    /// <summary>Disconnects, then forgets the client's handlers so that nothing reaches the client afterwards.</summary>
    public virtual void Dispose()
    {
        Disconnect();
        ConnectionOpenedHandler = null;
        ConnectionClosedHandler = null;
        MessageReceivedHandler = null;
        GC.SuppressFinalize(this);
    }

    public abstract void Connect();

    public abstract void Disconnect();

    public abstract void SendMessage(VarnoObject message);

    public abstract void SendBatch(List<VarnoObject> messages);
}
