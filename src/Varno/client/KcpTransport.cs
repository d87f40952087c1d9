using System.Buffers;
using System.Buffers.Binary;
using System.Threading.Channels;

namespace Corvane.Varno;

/// <summary>
/// The transport over a <see cref="KcpConnection"/>: connects on a worker thread, ticks the connection from a
/// network loop every 100 ms, frames every outgoing envelope as a transport message (operation code, length,
/// MessagePack body, raw deflate from a size on) and decodes the server's transport messages into envelopes.
/// </summary>
/// <remarks>
/// Sends leave from one send loop and received messages go through one decode loop, so both directions keep
/// their order. No handler is called inside the transport lock: the client's handlers wait for the main thread.
/// </remarks>
public sealed class KcpTransport : Transport
{
    public const int CONNECTION_TIMEOUT = 3000;
    public const int AUTHENTICATION_TIMEOUT = 5000;

    private const int network_loop_delay_ms = 100;
    private const int header_size = 5;

    private KcpConnection? connection;
    private CancellationTokenSource? networkLoop;
    private volatile bool connectionEstablished;
    private readonly object transportLock = new();

    private int closeReported;
    private Channel<object>? outgoing;
    private Channel<(byte[] Buffer, int Length, bool Compressed)>? incoming;

    public KcpTransport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings = null)
        : base(configuration, analytics, settings)
    {
    }

    public override bool Started => connection is not null;

    public override bool Connected => connection is { Connected: true };

    public override bool ConnectionEstablished => connectionEstablished;

    /// <summary>The connection of this attempt, for tests.</summary>
    internal KcpConnection? Connection => connection;

    private TimeProvider Time => Settings.TimeProvider;

    // ---- connecting ----

    public override void Connect()
    {
        KcpConnection created;
        lock (transportLock)
        {
            if (connection is not null) return;
            connectionEstablished = false;
            var log = VarnoServices.LogService;
            created = new KcpConnection(log.GetLogger("KcpConnection"), log.GetLogger("UdpSocketWrapper"), Time);
            created.OnAuthenticated = () => OnAuthenticated(created);
            created.OnData = (data, _, compressed) => OnData(data, compressed);
            created.OnDisconnected = () => OnDisconnected(created);
            connection = created;
            outgoing = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
            incoming = Channel.CreateUnbounded<(byte[], int, bool)>(new UnboundedChannelOptions { SingleReader = true });
            _ = Task.Run(() => SendLoopAsync(created, outgoing.Reader));
            _ = Task.Run(() => DecodeLoopAsync(incoming.Reader));
        }
        _ = Task.Run(() =>
        {
            var address = configuration.GetUdpAddress();
            if (address is not { } udp)
            {
                OnDisconnected(created);
                return;
            }
            analytics.ConnectionUrl = $"{udp.Host}:{udp.Port}";
            // The loop runs before the connect, so a connect that fails at once finds a loop to stop.
            StartNetworkLoop(created);
            // Outside the lock: a failed resolution reports the closing from inside this call.
            created.Connect(udp.Host, udp.Port, CONNECTION_TIMEOUT, AUTHENTICATION_TIMEOUT);
        });
    }

    public override void Disconnect()
    {
        KcpConnection? current;
        lock (transportLock)
        {
            current = connection;
            connection = null;
        }
        // The connection's closing runs the closed handling; the client ignores it once it detached us.
        current?.Disconnect();
        connectionEstablished = false;
    }

    private void StartNetworkLoop(KcpConnection ticked)
    {
        logger.Trace("StartNetworkLoop");
        var source = new CancellationTokenSource();
        lock (transportLock)
        {
            networkLoop?.Cancel();
            networkLoop = source;
        }
        _ = Task.Run(() => NetworkLoopAsync(ticked, source.Token));
    }

    private void StopNetworkLoop()
    {
        logger.Trace("StopNetworkLoop");
        lock (transportLock)
        {
            networkLoop?.Cancel();
            networkLoop = null;
        }
    }

    private async Task NetworkLoopAsync(KcpConnection ticked, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (connection is not null)
                {
                    ticked.Tick();
                    if (ticked.PingTime > 0) analytics.PingTime = TimeSpan.FromMilliseconds(ticked.PingTime);
                }
                await Task.Delay(TimeSpan.FromMilliseconds(network_loop_delay_ms), Time, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            logger.Trace($"NetworkLoop - Exception: {e}");
            analytics.TrackError("NetworkLoop error", e);
            OnDisconnected(ticked);
        }
    }

    private void OnAuthenticated(KcpConnection authenticated)
    {
        if (!ReferenceEquals(authenticated, connection)) return;
        connectionEstablished = true;
        logger.Info("OnUdpClientConnected");
        ConnectionOpenedHandler?.Invoke(this);
    }

    private void OnDisconnected(KcpConnection closedConnection)
    {
        if (Interlocked.Exchange(ref closeReported, 1) == 1) return;
        logger.Info("OnUdpClientDisconnected");
        StopNetworkLoop();
        lock (transportLock)
        {
            if (ReferenceEquals(connection, closedConnection)) connection = null;
            outgoing?.Writer.TryComplete();
            incoming?.Writer.TryComplete();
        }
        if (!connectionEstablished && configuration.NextUdpUrl())
            logger.Info("Next udp url");
        ConnectionClosedHandler?.Invoke(this);
    }

    // ---- receiving ----

    private void OnData(ArraySegment<byte> data, bool compressedChunk)
    {
        logger.Trace("OnUdpClientDataReceived");
        if (data.Count == 0) return;
        var code = (KcpOpCode)data[0];
        if (code is not (KcpOpCode.VarnoResponse or KcpOpCode.VarnoResponseCompressed)) return;
        // The connection reuses its buffers: the message is copied before the call returns.
        var copy = ArrayPool<byte>.Shared.Rent(data.Count);
        data.AsSpan().CopyTo(copy);
        if (incoming?.Writer.TryWrite((copy, data.Count, compressedChunk || code == KcpOpCode.VarnoResponseCompressed)) != true)
            ArrayPool<byte>.Shared.Return(copy);
    }

    private async Task DecodeLoopAsync(ChannelReader<(byte[] Buffer, int Length, bool Compressed)> reader)
    {
        await foreach (var (buffer, length, compressed) in reader.ReadAllAsync().ConfigureAwait(false))
        {
            VarnoObject? envelope = null;
            bool tooLarge = false;
            await processingSemaphore.WaitAsync().ConfigureAwait(false);
            try
            {
                envelope = Decode(new ArraySegment<byte>(buffer, 0, length), compressed);
            }
            catch (OversizedMessageException e)
            {
                // A message that would inflate past the cap is an attack on memory, not a stray error.
                logger.Error($"ProcessMessage - {e.Message}; closing the connection");
                tooLarge = true;
            }
            catch (Exception e)
            {
                logger.Error($"ProcessMessage - message of {length} bytes dropped: {e.Message}");
            }
            finally
            {
                processingSemaphore.Release();
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (tooLarge)
            {
                connection?.Disconnect();
                continue;
            }
            if (envelope is not null) MessageReceivedHandler?.Invoke(envelope);
        }
    }

    /// <summary>
    /// The envelope in one transport message from the server (code, 32-bit little-endian body length, body);
    /// null when the length points past the end or the body is not a map.
    /// </summary>
    internal VarnoObject? Decode(ArraySegment<byte> message, bool compressed)
    {
        // Read unsigned: a length with the top bit set must not turn into a negative slice.
        uint length = message.Count >= header_size ? BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(1)) : 0;
        if (message.Count < header_size || (ulong)message.Count < header_size + (ulong)length)
        {
            logger.Error($"ProcessMessage - Message length (${length} bytes) is greater than the buffer size (${message.Count} bytes)");
            return null;
        }
        var body = message.Slice(header_size, (int)length);
        if (compressed)
        {
            try
            {
                body = messageCompressor.Decompress(body);
            }
            catch (VarnoFormatException e)
            {
                throw new OversizedMessageException(e.Message);
            }
        }
        return MessagePackDeserializer.Parse(body, Settings.DecodeLimits) as VarnoObject;
    }

    // ---- sending ----

    public override void SendMessage(VarnoObject message) => outgoing?.Writer.TryWrite(message);

    public override void SendBatch(List<VarnoObject> messages)
    {
        if (messages.Count == 1) SendMessage(messages[0]);
        else if (messages.Count > 1) outgoing?.Writer.TryWrite(messages);
    }

    private async Task SendLoopAsync(KcpConnection sender, ChannelReader<object> reader)
    {
        await foreach (var item in reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (item is VarnoObject single) await SendSingleAsync(sender, single).ConfigureAwait(false);
                else await SendBatchItemsAsync(sender, (List<VarnoObject>)item).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                logger.Error($"Send failed: {e.Message}");
            }
        }
    }

    private async Task SendSingleAsync(KcpConnection sender, VarnoObject envelope)
    {
        await serializationSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            sender.SendData(Encode(envelope, withLength: true), KcpChannel.Reliable);
        }
        finally
        {
            serializationSemaphore.Release();
        }
    }

    private async Task SendBatchItemsAsync(KcpConnection sender, List<VarnoObject> envelopes)
    {
        var run = new List<ArraySegment<byte>>();
        await serializationSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var envelope in envelopes)
            {
                var item = Encode(envelope, withLength: false);
                if (1 + 3 + item.Count <= KcpConnection.MAX_KCP_MESSAGE_SIZE)
                {
                    var copy = ArrayPool<byte>.Shared.Rent(item.Count);
                    item.AsSpan().CopyTo(copy);
                    run.Add(new ArraySegment<byte>(copy, 0, item.Count));
                    continue;
                }
                // Too large for any batch: it goes alone, as a whole transport message with its length field
                // (a bare batch item would be read by the server as a message with a broken length), and the
                // items before it go first so that the order holds.
                SendRun(sender, run);
                sender.SendData(Encode(envelope, withLength: true), KcpChannel.Reliable);
            }
            SendRun(sender, run);
        }
        finally
        {
            serializationSemaphore.Release();
            foreach (var item in run) ArrayPool<byte>.Shared.Return(item.Array!);
        }
    }

    private static void SendRun(KcpConnection sender, List<ArraySegment<byte>> run)
    {
        if (run.Count == 0) return;
        sender.SendBatchReliable(run);
        foreach (var item in run) ArrayPool<byte>.Shared.Return(item.Array!);
        run.Clear();
    }

    /// <summary>
    /// One envelope as a transport message in the serialization buffer (valid until the semaphore is released):
    /// code and length field, or code alone for a batch item, then the MessagePack body, raw-deflated when the
    /// message reaches the configured size and deflate makes it smaller.
    /// </summary>
    internal ArraySegment<byte> Encode(VarnoObject envelope, bool withLength)
    {
        int bodyOffset = withLength ? header_size : 1;
        var encoded = messageSerializer.Serialize(ref serializationBuffer, bodyOffset, envelope);
        int bodyLength = encoded.Count - bodyOffset;
        if (configuration.CompressionEnabled && encoded.Count >= configuration.MinMessageBytesToCompress)
        {
            logger.Trace("compress message");
            var compressed = messageCompressor.Compress(encoded.Slice(bodyOffset));
            // Incompressible data deflates larger than it was: then the body goes as it is.
            if (compressed.Count < bodyLength)
            {
                serializationBuffer[0] = (byte)KcpOpCode.VarnoRequestCompressed;
                if (withLength) BytesUtil.WriteInt(serializationBuffer, 1, compressed.Count + 4);
                compressed.AsSpan().CopyTo(serializationBuffer.AsSpan(bodyOffset));
                return new ArraySegment<byte>(serializationBuffer, 0, bodyOffset + compressed.Count);
            }
        }
        serializationBuffer[0] = (byte)KcpOpCode.VarnoRequest;
        if (withLength) BytesUtil.WriteInt(serializationBuffer, 1, encoded.Count - 1);
        return new ArraySegment<byte>(serializationBuffer, 0, encoded.Count);
    }

    private sealed class OversizedMessageException(string message) : Exception(message);
}
