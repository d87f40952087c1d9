using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using Corvane.Logging;
using Tamsel.Platform.Net;

namespace Corvane.Varno;

/// <summary>
/// The client side of the backend's UDP protocol: one UDP socket, a KCP engine for the reliable channel, a
/// channel byte in front of every datagram and a header byte in front of every reliable message, a handshake,
/// pings and time-outs, and chunks and batches for messages that do not fit one reliable message.
/// </summary>
/// <remarks>
/// The transport ticks it from its network loop; senders call <see cref="SendData"/> and
/// <see cref="SendBatchReliable"/> from other threads. The connection lock guards the engine and the socket.
/// No callback is ever raised inside the lock: the transport's handlers wait for the main thread, which may
/// itself be sending.
/// </remarks>
public sealed class KcpConnection
{
    public const int CHANNEL_HEADER_SIZE = 1;
    public const int PING_INTERVAL = 1000;
    public const int MAX_PINGLESS_INTERVAL = 298_000;
    public const int KCP_SEND_WINDOW_SIZE = 4096;
    public const int KCP_RECEIVE_WINDOW_SIZE = 4096;
    public const int QUEUE_DISCONNECT_THRESHOLD = 10_000;
    public const int MAX_KCP_MESSAGE_SIZE = 1176;
    public const int CHUNK_DATA_SIZE = 1171;
    public const int UnreliableMaxMessageSize = 1199;

    /// <summary>The chunk count is one byte, so a chunked message has at most this many chunks.</summary>
    public const int MAX_CHUNK_COUNT = 255;

    /// <summary>The longest message the reliable channel carries: 255 chunks of 1171 bytes.</summary>
    public const int MAX_CHUNKED_MESSAGE_SIZE = MAX_CHUNK_COUNT * CHUNK_DATA_SIZE;

    private const int chunk_header_size = 3;
    private const int batch_length_size = 3;
    private const int transport_header_size = 5;
    private const int socket_buffer_size = 1200;
    private const int kcp_mtu = 1199;
    private const int kcp_interval = 10;
    private const int kcp_fast_resend = 2;
    private const uint kcp_dead_link = 40;

    /// <summary>Where the connection stands.</summary>
    public enum KcpState
    {
        /// <summary>The socket is up and the handshake is pending.</summary>
        Connected = 0,
        Authenticated = 1,
        Disconnected = 2,
    }

    /// <summary>A chunked message being rebuilt: its pooled buffer and the data bytes received so far.</summary>
    public sealed class ChunkedMessageItem
    {
        public byte[] buffer = [];
        public int length;

        // Which chunks have come, so that a repeated or foreign chunk is caught instead of completing a
        // message around stale bytes of the pooled buffer.
        internal bool[] received = [];
        internal int receivedCount;
    }

    public Action? OnAuthenticated;

    /// <summary>
    /// One received message: its bytes (valid only during the call: the connection reuses its buffers), the
    /// channel, and whether its body is compressed.
    /// </summary>
    public Action<ArraySegment<byte>, KcpChannel, bool>? OnData;

    public Action? OnDisconnected;

    private UdpSocketWrapper? socket;
    private Kcp? kcp;
    private volatile KcpState state = KcpState.Disconnected;
    private readonly byte[] socketReceiveBuffer = new byte[socket_buffer_size];
    private readonly byte[] socketSendBuffer = new byte[socket_buffer_size];
    private byte[] kcpReceiveBuffer = [];
    private byte[] kcpSendBuffer = [];
    private readonly Dictionary<byte, ChunkedMessageItem> chunkedMessages = new();
    private byte chunkedMessageId;
    private int timeout;
    private int authenticationTimeout;
    private uint lastReceiveTime;
    private uint lastPingTime;
    private uint pingCount;
    private long stopwatchStart;
    private volatile uint pingTime;
    private readonly object connectionLock = new();
    private readonly ILogger logger;
    private readonly ILogger socketLogger;
    private readonly TimeProvider time;

    // OnDisconnected is raised once per connection, whichever way it ends.
    private bool closed;

    // A socket that failed while the lock was held (inside the engine's output); handled once the lock is left.
    private volatile bool socketLost;

    /// <summary>A connection on the system clock, logging through the backend's log service.</summary>
    public KcpConnection()
        : this(VarnoServices.LogService.GetLogger("KcpConnection"), VarnoServices.LogService.GetLogger("UdpSocketWrapper"), VarnoServices.Clock)
    {
    }

    /// <param name="logger">Category "KcpConnection".</param>
    /// <param name="socketLogger">Category "UdpSocketWrapper".</param>
    /// <param name="timeProvider">The reference clock of pings, time-outs and the engine.</param>
    public KcpConnection(ILogger logger, ILogger socketLogger, TimeProvider timeProvider)
    {
        this.logger = logger;
        this.socketLogger = socketLogger;
        time = timeProvider;
    }

    public KcpState State => state;

    /// <summary>The socket is connected and the handshake is done.</summary>
    public bool Connected => socket is { Connected: true } && state == KcpState.Authenticated;

    /// <summary>The last measured round trip of a ping, in milliseconds.</summary>
    public uint PingTime => pingTime;

    /// <summary>Segments queued or unacknowledged in the engine, for senders that pace themselves.</summary>
    internal int WaitSnd
    {
        get { lock (connectionLock) return kcp?.WaitSnd ?? 0; }
    }

    /// <summary>The socket, for tests that wait for datagrams instead of polling on the wall clock.</summary>
    internal UdpSocketWrapper? Socket => socket;

    /// <summary>Milliseconds on the reference stopwatch, which starts when the socket connects.</summary>
    private uint Now => (uint)(long)time.GetElapsedTime(stopwatchStart).TotalMilliseconds;

    // ---- connecting ----

    /// <summary>
    /// Resolves the host, connects the socket and sends the handshake, on the calling thread. The time-outs are
    /// the silence allowed once authenticated and before; an authentication time-out of 0 or less takes the other.
    /// </summary>
    public void Connect(string host, int port, int timeout, int authenticationTimeout)
    {
        UdpSocketWrapper created;
        lock (connectionLock)
        {
            if (socket is not null || closed) return;
            state = KcpState.Disconnected;
            this.timeout = timeout;
            this.authenticationTimeout = authenticationTimeout > 0 ? authenticationTimeout : timeout;
            created = new UdpSocketWrapper(socketLogger);
            created.OnConnected = OnSocketConnected;
            created.OnDisconnected = OnSocketDisconnected;
            socket = created;
        }
        created.Connect(host, port);
    }

    private void OnSocketConnected()
    {
        lock (connectionLock)
        {
            if (closed) return;
            kcp = new Kcp(0, OutputDatagram);
            kcp.NoDelay(1, kcp_interval, kcp_fast_resend, 1);
            kcp.WndSize(KCP_SEND_WINDOW_SIZE, KCP_RECEIVE_WINDOW_SIZE);
            kcp.SetMtu(kcp_mtu);
            kcp.DeadLink = kcp_dead_link;
            kcpReceiveBuffer = new byte[MAX_KCP_MESSAGE_SIZE];
            kcpSendBuffer = new byte[MAX_KCP_MESSAGE_SIZE];
            chunkedMessages.Clear();
            stopwatchStart = time.GetTimestamp();
            state = KcpState.Connected;
        }
        logger.Trace("KcpState.Connected");
        SendReliable(KcpHeader.Handshake, ArraySegment<byte>.Empty);
        TickOutgoing();
    }

    private void OnSocketDisconnected()
    {
        // Inside the lock this is the engine's output failing: handled once the lock is left.
        if (Monitor.IsEntered(connectionLock))
        {
            socketLost = true;
            return;
        }
        Disconnect();
    }

    // ---- ticking ----

    /// <summary>Reads what arrived, then lets the engine send what is due.</summary>
    public void Tick()
    {
        TickIncoming();
        TickOutgoing();
    }

    /// <summary>Drains the socket, watches time-out, dead link and choke, pings, and hands on received messages.</summary>
    public void TickIncoming()
    {
        // The state turns from Disconnected only once the engine and the stopwatch exist.
        if (closed || state == KcpState.Disconnected) return;
        uint now = Now;
        if (!DrainSocket(now)) return;
        if (state == KcpState.Disconnected || kcp is null) return;
        try
        {
            if (!CheckTimeout(now) || !CheckDeadLink()) return;
            if (now >= lastPingTime + PING_INTERVAL)
            {
                SendReliable(KcpHeader.Ping, ArraySegment<byte>.Empty);
                lastPingTime = now;
                pingCount++;
            }
            if (!CheckChoke()) return;
            ReceiveReliableMessages(now);
        }
        catch (Exception e)
        {
            DisconnectAfterFailure(e);
        }
        HandleLostSocket();
    }

    /// <summary>Lets the engine flush what is due on the reference clock.</summary>
    public void TickOutgoing()
    {
        if (closed || state == KcpState.Disconnected) return;
        try
        {
            // The engine's update also sends, so it shares the lock with the senders' threads.
            lock (connectionLock) kcp?.Update(Now);
        }
        catch (Exception e)
        {
            DisconnectAfterFailure(e);
        }
        HandleLostSocket();
    }

    // False when the connection ended while draining.
    private bool DrainSocket(uint now)
    {
        while (!closed && state != KcpState.Disconnected)
        {
            int length;
            lock (connectionLock)
            {
                var current = socket;
                if (current is null) return true;
                try
                {
                    if (!current.Poll(0, SelectMode.SelectRead)) break;
                    length = current.Receive(socketReceiveBuffer);
                }
                catch (SocketException)
                {
                    // A refused or reset datagram: nothing more to read in this tick; the time-outs decide.
                    break;
                }
                catch (ObjectDisposedException)
                {
                    socketLost = true;
                    break;
                }
            }
            HandleDatagram(new ArraySegment<byte>(socketReceiveBuffer, 0, length), now);
        }
        HandleLostSocket();
        return !closed;
    }

    private void HandleDatagram(ArraySegment<byte> datagram, uint now)
    {
        if (datagram.Count == 0) return;
        var body = datagram.Slice(CHANNEL_HEADER_SIZE);
        switch ((KcpChannel)datagram[0])
        {
            case KcpChannel.Unreliable:
                if (state == KcpState.Authenticated)
                {
                    OnData?.Invoke(body, KcpChannel.Unreliable, false);
                }
                else
                {
                    logger.Warning($"KCP: received unreliable message in state {state}. Disconnecting the connection.");
                    Disconnect();
                }
                break;
            case KcpChannel.Reliable:
                int result;
                lock (connectionLock) result = kcp?.Input(body) ?? 0;
                if (result != 0)
                    logger.Warning($"KCP Input failed with error={result} for buffer with length={body.Count}");
                break;
            default:
                logger.Warning($"Invalid KCP channel header: {datagram[0]}");
                break;
        }
        lastReceiveTime = now;
        pingCount = 0;
    }

    // False when the connection timed out.
    private bool CheckTimeout(uint now)
    {
        int limit = state == KcpState.Authenticated ? timeout : authenticationTimeout;
        if (now < lastReceiveTime + (uint)limit) return true;
        if (state == KcpState.Authenticated && pingCount <= 2 && now < lastPingTime + MAX_PINGLESS_INTERVAL)
        {
            logger.Trace($"KCP: HandleTimeout - Waiting for ping {pingCount}");
            return true;
        }
        logger.Warning($"KCP: Connection timed out after not receiving any message for {limit}ms. Disconnecting.");
        Disconnect();
        return false;
    }

    private bool CheckDeadLink()
    {
        int engineState;
        lock (connectionLock) engineState = kcp?.State ?? 0;
        if (engineState != -1) return true;
        logger.Warning($"KCP Connection dead_link detected: a message was retransmitted {kcp_dead_link} times without ack. Disconnecting.");
        Disconnect();
        return false;
    }

    private bool CheckChoke()
    {
        int receiveQueue, sendQueue, receiveBuffer, sendBuffer;
        lock (connectionLock)
        {
            if (kcp is null) return false;
            receiveQueue = kcp.ReceiveQueueCount;
            sendQueue = kcp.SendQueueCount;
            receiveBuffer = kcp.ReceiveBufferCount;
            sendBuffer = kcp.SendBufferCount;
            if (receiveQueue + sendQueue + receiveBuffer + sendBuffer < QUEUE_DISCONNECT_THRESHOLD) return true;
            kcp.ClearSendQueue();
        }
        int total = receiveQueue + sendQueue + receiveBuffer + sendBuffer;
        logger.Warning("KCP: disconnecting connection because it can't process data fast enough.\n"
            + $"Queue total {total}>{QUEUE_DISCONNECT_THRESHOLD}. rcv_queue={receiveQueue} snd_queue={sendQueue} rcv_buf={receiveBuffer} snd_buf={sendBuffer}\n"
            + "* Try to Enable NoDelay, decrease INTERVAL, disable Congestion Window (= enable NOCWND!), increase SEND/RECV WINDOW or compress data.\n"
            + "* Or perhaps the network is simply too slow on our end, or on the other end.\n");
        Disconnect();
        return false;
    }

    private void ReceiveReliableMessages(uint now)
    {
        while (!closed)
        {
            int size, received = 0;
            lock (connectionLock)
            {
                if (kcp is null) return;
                size = kcp.PeekSize();
                if (size < 0) return;
                if (size <= kcpReceiveBuffer.Length) received = kcp.Receive(kcpReceiveBuffer);
            }
            if (size > kcpReceiveBuffer.Length)
            {
                logger.Warning($"KCP: possible allocation attack for msgSize {size} > buffer {kcpReceiveBuffer.Length}. Disconnecting the connection.");
                Disconnect();
                return;
            }
            if (received < 0)
            {
                logger.Warning($"Receive failed with error={received}. closing connection.");
                Disconnect();
                return;
            }
            lastReceiveTime = now;
            pingCount = 0;
            // A message of no bytes has no header either: the peer's engine sends one for an empty message, and
            // here it carries nothing. It must still be taken, or every message after it would wait behind it.
            if (received == 0) continue;
            if (!HandleReliableMessage((KcpHeader)kcpReceiveBuffer[0], new ArraySegment<byte>(kcpReceiveBuffer, 1, received - 1), now))
                return;
        }
    }

    // False when the connection ended or nothing more may be read.
    private bool HandleReliableMessage(KcpHeader header, ArraySegment<byte> content, uint now)
    {
        switch (header)
        {
            case KcpHeader.Ping:
                pingTime = now - lastPingTime;
                return true;
            case KcpHeader.Disconnect:
                logger.Info("KCP: received disconnect message");
                Disconnect();
                return false;
        }
        switch (state)
        {
            case KcpState.Connected:
                if (header == KcpHeader.Handshake)
                {
                    logger.Info("KCP: received handshake");
                    state = KcpState.Authenticated;
                    OnAuthenticated?.Invoke();
                    return !closed;
                }
                logger.Warning($"KCP: received invalid header {header} while Connected. Disconnecting the connection.");
                Disconnect();
                return false;
            case KcpState.Authenticated:
                switch (header)
                {
                    case KcpHeader.Handshake:
                        logger.Warning($"KCP: received invalid header {header} while Authenticated. Disconnecting the connection.");
                        Disconnect();
                        return false;
                    case KcpHeader.Data:
                        logger.Trace("HandleReliableData");
                        if (content.Count == 0)
                        {
                            logger.Warning("KCP: received empty Data message while Authenticated. Disconnecting the connection.");
                            Disconnect();
                            return false;
                        }
                        OnData?.Invoke(content, KcpChannel.Reliable, false);
                        return !closed;
                    case KcpHeader.Chunk:
                    case KcpHeader.CompressedChunk:
                        return HandleChunk(content, header == KcpHeader.CompressedChunk);
                    default:
                        return true;
                }
            default:
                return true;
        }
    }

    // ---- chunks ----

    private bool HandleChunk(ArraySegment<byte> content, bool compressed)
    {
        if (content.Count < chunk_header_size + 1)
        {
            logger.Warning("KCP: received empty Chunk message while Authenticated. Disconnecting the connection.");
            Disconnect();
            return false;
        }
        byte id = content[0], index = content[1], count = content[2];
        var data = content.Slice(chunk_header_size);
        chunkedMessages.TryGetValue(id, out var item);
        // Every chunk but the last is full, each index comes once, and all chunks of an id agree on the count;
        // anything else would write outside the message or complete it around bytes that never came.
        bool valid = count > 0 && index < count
            && data.Count <= CHUNK_DATA_SIZE
            && (index == count - 1 || data.Count == CHUNK_DATA_SIZE)
            && (item is null || (item.received.Length == count && !item.received[index]));
        if (!valid)
        {
            logger.Warning($"KCP: received malformed Chunk message (id {id}, index {index}, count {count}, {data.Count} bytes). Disconnecting the connection.");
            Disconnect();
            return false;
        }
        if (item is null)
        {
            item = new ChunkedMessageItem
            {
                buffer = ArrayPool<byte>.Shared.Rent(count * CHUNK_DATA_SIZE + transport_header_size),
                received = new bool[count],
            };
            chunkedMessages[id] = item;
        }
        data.AsSpan().CopyTo(item.buffer.AsSpan(transport_header_size + index * CHUNK_DATA_SIZE));
        item.length += data.Count;
        item.received[index] = true;
        item.receivedCount++;
        if (item.receivedCount < count) return true;

        chunkedMessages.Remove(id);
        item.buffer[0] = (byte)KcpOpCode.VarnoResponse;
        BinaryPrimitives.WriteInt32LittleEndian(item.buffer.AsSpan(1), item.length);
        try
        {
            OnData?.Invoke(new ArraySegment<byte>(item.buffer, 0, item.length + transport_header_size), KcpChannel.Reliable, compressed);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(item.buffer);
        }
        return !closed;
    }

    // ---- sending ----

    /// <summary>
    /// Sends one message. Up to 1175 bytes it goes whole; a longer one is chunked on the reliable channel and
    /// refused on the unreliable one, as is one that needs more than 255 chunks.
    /// </summary>
    public void SendData(ArraySegment<byte> data, KcpChannel channel)
    {
        if (state == KcpState.Disconnected)
        {
            logger.Warning("KcpConnection: tried sending while disconnected");
            return;
        }
        if (data.Count == 0)
        {
            logger.Warning("KcpConnection: tried sending empty message");
            return;
        }
        if (data.Count <= MAX_KCP_MESSAGE_SIZE - 1)
        {
            if (channel == KcpChannel.Reliable) SendReliable(KcpHeader.Data, data);
            else SendUnreliable(data);
        }
        else if (channel == KcpChannel.Unreliable)
        {
            logger.Warning("KcpConnection: message size is larger than MTU. This is not supported by unreliable channel.");
        }
        else if (data.Count > MAX_CHUNKED_MESSAGE_SIZE)
        {
            logger.Error($"KcpConnection: message of {data.Count} bytes needs more than {MAX_CHUNK_COUNT} chunks and is not sent");
        }
        else
        {
            SendChunked(data);
        }
        HandleLostSocket();
    }

    private void SendChunked(ArraySegment<byte> data)
    {
        int count = (data.Count + CHUNK_DATA_SIZE - 1) / CHUNK_DATA_SIZE;
        var chunk = ArrayPool<byte>.Shared.Rent(UnreliableMaxMessageSize);
        try
        {
            // One message's chunks stay together and take one id, whoever else is sending.
            lock (connectionLock)
            {
                byte id = ++chunkedMessageId;
                for (int index = 0; index < count; index++)
                {
                    int offset = index * CHUNK_DATA_SIZE;
                    int size = Math.Min(CHUNK_DATA_SIZE, data.Count - offset);
                    chunk[0] = id;
                    chunk[1] = (byte)index;
                    chunk[2] = (byte)count;
                    data.AsSpan(offset, size).CopyTo(chunk.AsSpan(chunk_header_size));
                    SendReliable(KcpHeader.Chunk, new ArraySegment<byte>(chunk, 0, chunk_header_size + size));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>
    /// Sends several messages packed as [3-byte length][bytes] items into as few batch messages as fit; an item
    /// too large for any batch goes alone through <see cref="SendData"/>. Order is kept throughout.
    /// </summary>
    public void SendBatchReliable(IReadOnlyList<ArraySegment<byte>> items)
    {
        if (state == KcpState.Disconnected)
        {
            logger.Warning("KcpConnection: tried sending while disconnected");
            return;
        }
        if (items.Count == 0)
        {
            logger.Warning("KcpConnection: tried sending empty batch");
            return;
        }
        var content = ArrayPool<byte>.Shared.Rent(MAX_KCP_MESSAGE_SIZE);
        int length = 0;
        try
        {
            foreach (var item in items)
            {
                if (1 + length + batch_length_size + item.Count <= MAX_KCP_MESSAGE_SIZE)
                {
                    length = AppendBatchItem(content, length, item);
                    continue;
                }
                logger.Warning("KcpConnection - SendBatchReliable: batch size is larger than MTU");
                // Never an empty batch message: a first item that is too large has nothing before it.
                if (length > 0) SendReliable(KcpHeader.Batch, new ArraySegment<byte>(content, 0, length));
                length = 0;
                if (1 + batch_length_size + item.Count <= MAX_KCP_MESSAGE_SIZE)
                    length = AppendBatchItem(content, length, item);
                else
                    SendData(item, KcpChannel.Reliable);
            }
            if (length > 0) SendReliable(KcpHeader.Batch, new ArraySegment<byte>(content, 0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(content);
        }
        HandleLostSocket();
    }

    private static int AppendBatchItem(byte[] content, int length, ArraySegment<byte> item)
    {
        content[length] = (byte)item.Count;
        content[length + 1] = (byte)(item.Count >> 8);
        content[length + 2] = (byte)(item.Count >> 16);
        item.AsSpan().CopyTo(content.AsSpan(length + batch_length_size));
        return length + batch_length_size + item.Count;
    }

    private void SendReliable(KcpHeader header, ArraySegment<byte> content)
    {
        lock (connectionLock)
        {
            if (kcp is null) return;
            if (1 + content.Count > kcpSendBuffer.Length)
            {
                logger.Error($"SendReliable failed. Message length ({1 + content.Count} bytes) is greater than the buffer size ({kcpSendBuffer.Length})");
                return;
            }
            kcpSendBuffer[0] = (byte)header;
            content.AsSpan().CopyTo(kcpSendBuffer.AsSpan(1));
            int result = kcp.Send(kcpSendBuffer.AsSpan(0, 1 + content.Count));
            if (result < 0)
                logger.Warning($"Send failed with error={result} for content with length={content.Count}");
        }
    }

    private void SendUnreliable(ArraySegment<byte> message)
    {
        if (message.Count > UnreliableMaxMessageSize)
        {
            logger.Error($"Failed to send unreliable message of size {message.Count} because it's larger than UnreliableMaxMessageSize={UnreliableMaxMessageSize}");
            return;
        }
        SendDatagram(KcpChannel.Unreliable, message);
    }

    // The engine's output: every datagram it makes goes out on the reliable channel.
    private void OutputDatagram(ReadOnlySpan<byte> datagram) => SendDatagram(KcpChannel.Reliable, datagram);

    private void SendDatagram(KcpChannel channel, ReadOnlySpan<byte> bytes)
    {
        lock (connectionLock)
        {
            var current = socket;
            if (current is null) return;
            socketSendBuffer[0] = (byte)channel;
            bytes.CopyTo(socketSendBuffer.AsSpan(CHANNEL_HEADER_SIZE));
            current.Send(socketSendBuffer, bytes.Length + CHANNEL_HEADER_SIZE);
        }
    }

    // ---- disconnecting ----

    /// <summary>
    /// Tells the server (when the socket still works), raises <see cref="OnDisconnected"/> once and closes the
    /// socket. Later calls do nothing.
    /// </summary>
    public void Disconnect()
    {
        UdpSocketWrapper? closing;
        lock (connectionLock)
        {
            if (closed) return;
            closed = true;
            if (state != KcpState.Disconnected && socket is { Connected: true } && !socketLost)
            {
                try
                {
                    SendReliable(KcpHeader.Disconnect, ArraySegment<byte>.Empty);
                    kcp?.Flush();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The socket is closing anyway; the server's time-out covers a farewell that did not leave.
                }
            }
            state = KcpState.Disconnected;
            foreach (var item in chunkedMessages.Values) ArrayPool<byte>.Shared.Return(item.buffer);
            chunkedMessages.Clear();
            closing = socket;
            socket = null;
        }
        logger.Info("KCP Connection: Disconnected.");
        OnDisconnected?.Invoke();
        if (closing is null) return;
        closing.OnConnected = null;
        closing.OnDisconnected = null;
        closing.Dispose();
    }

    private void DisconnectAfterFailure(Exception e)
    {
        if (e is SocketException or ObjectDisposedException)
            logger.Trace($"KCP Connection: Disconnecting because {e.Message}. This is fine.");
        else
            logger.Error(e.ToString());
        Disconnect();
    }

    private void HandleLostSocket()
    {
        if (socketLost && !Monitor.IsEntered(connectionLock)) Disconnect();
    }
}
