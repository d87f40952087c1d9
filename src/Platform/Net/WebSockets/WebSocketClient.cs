using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tamsel.Platform.Net;

/// <summary>
/// A small event-driven WebSocket client (RFC 6455) for one connection: it opens ws:// or wss://, sends
/// masked text and binary frames, reassembles fragmented messages, answers server pings, and offers its own
/// ping whose pong is matched per call, which the platform's client cannot do.
/// </summary>
/// <remarks>
/// Events are raised on the client's reader task (<see cref="Opened"/> on the connecting task, before the
/// reader starts), never under a lock, so a handler may block on the main thread. Everything that comes
/// from the wire is outside input: a frame that breaks the protocol or a size limit closes the connection
/// with 1002, 1007 or 1009 and a reason, and is never thrown into the caller. <see cref="Closed"/> is raised
/// exactly once for every connection that was attempted.
/// </remarks>
public sealed class WebSocketClient : IAsyncDisposable
{
    private const int state_created = 0, state_connecting = 1, state_open = 2, state_closing = 3, state_closed = 4;
    private const byte op_continuation = 0x0, op_text = 0x1, op_binary = 0x2, op_close = 0x8, op_ping = 0x9, op_pong = 0xA;
    private const int read_buffer_size = 64 * 1024;

    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    private readonly Uri uri;
    private readonly WebSocketClientOptions options;
    private readonly TimeProvider time;
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly CancellationTokenSource lifetime = new();
    private readonly ConcurrentDictionary<ulong, PendingPing> pings = new();
    private readonly TaskCompletionSource<WebSocketCloseInfo> closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private int state;
    private Socket? socket;
    private Stream? stream;
    private long pingCounter;
    private bool sendingFragments;

    private readonly byte[] readBuffer = new byte[read_buffer_size];
    private int readStart;
    private int readEnd;

    /// <summary>Creates a client for <paramref name="uri"/> (scheme ws or wss); nothing happens until <see cref="ConnectAsync"/>.</summary>
    public WebSocketClient(Uri uri, WebSocketClientOptions? options = null)
    {
        this.uri = uri;
        this.options = options ?? new WebSocketClientOptions();
        time = this.options.TimeProvider;
    }

    /// <summary>The connection is open: messages may be sent.</summary>
    public event Action? Opened;

    /// <summary>One complete message arrived.</summary>
    public event Action<WebSocketMessage>? MessageReceived;

    /// <summary>The pong of one of our pings arrived.</summary>
    public event Action<WebSocketPingResult>? PongReceived;

    /// <summary>The connection ended, or could not be opened; raised once.</summary>
    public event Action<WebSocketCloseInfo>? Closed;

    /// <summary>Something went wrong (a failed connect, a broken link, a protocol error); <see cref="Closed"/> follows.</summary>
    public event Action<string>? Error;

    /// <summary>True from a successful opening until the connection starts closing.</summary>
    public bool IsOpen => Volatile.Read(ref state) == state_open;

    /// <summary>How long the phases of opening took; null until the connection is open.</summary>
    public WebSocketConnectTimings? Timings { get; private set; }

    /// <summary>How the connection ended; null while it lasts.</summary>
    public WebSocketCloseInfo? CloseInfo { get; private set; }

    /// <summary>Completes with the close information once the connection has ended.</summary>
    public Task<WebSocketCloseInfo> Completion => closed.Task;

    /// <summary>
    /// Opens the connection within <see cref="WebSocketClientOptions.ConnectTimeout"/>. Returns true once
    /// open (after <see cref="Opened"/> ran); false when it failed, timed out or was cancelled, in which case
    /// <see cref="Error"/> and <see cref="Closed"/> have been raised. A client connects once.
    /// </summary>
    public async Task<bool> ConnectAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.CompareExchange(ref state, state_connecting, state_created) != state_created)
            throw new InvalidOperationException("A WebSocket client opens one connection; make a new one.");

        using var timeout = new CancellationTokenSource(options.ConnectTimeout, time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token, lifetime.Token);
        string? failure;
        try
        {
            failure = await OpenAsync(linked.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = timeout.IsCancellationRequested ? "connection timed out"
                : cancellationToken.IsCancellationRequested ? "connect cancelled"
                : lifetime.IsCancellationRequested ? "aborted"
                : e.Message;
        }

        if (failure != null)
        {
            Fail(failure);
            // An abort that raced the opening may have run before the socket existed.
            stream?.Dispose();
            socket?.Dispose();
            return false;
        }
        if (Interlocked.CompareExchange(ref state, state_open, state_connecting) != state_connecting)
            return false;

        Raise(Opened);
        _ = Task.Run(ReadLoopAsync);
        return true;
    }

    /// <summary>Sends one binary message. Returns false when the connection is not open or the send failed (which closes it).</summary>
    public ValueTask<bool> SendBinaryAsync(ReadOnlyMemory<byte> data, CancellationToken cancellationToken = default) =>
        SendAsync(data, WebSocketMessageKind.Binary, true, cancellationToken);

    /// <summary>Sends one text message.</summary>
    public ValueTask<bool> SendTextAsync(string text, CancellationToken cancellationToken = default) =>
        SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageKind.Text, true, cancellationToken);

    /// <summary>
    /// Sends one frame of a message; with <paramref name="endOfMessage"/> false the message goes on in the
    /// next call (its kind is taken from the first frame). Returns false when not open or when the send failed.
    /// </summary>
    public async ValueTask<bool> SendAsync(ReadOnlyMemory<byte> data, WebSocketMessageKind kind, bool endOfMessage,
        CancellationToken cancellationToken = default)
    {
        if (!IsOpen)
            return false;
        try
        {
            await sendLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        try
        {
            if (!IsOpen)
                return false;
            byte opcode = sendingFragments ? op_continuation : kind == WebSocketMessageKind.Text ? op_text : op_binary;
            sendingFragments = !endOfMessage;
            await WriteFrameAsync(opcode, endOfMessage, data, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // A frame may be half written: the stream is no longer usable.
            Terminate(WebSocketCloseCode.Abnormal, "send cancelled", false, "send cancelled");
            return false;
        }
        catch (Exception e)
        {
            Terminate(WebSocketCloseCode.Abnormal, "send failed: " + e.Message, false, "send failed: " + e.Message);
            return false;
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>
    /// Sends a ping with a payload unique to this call and completes when its own pong arrives (Received
    /// true, with the round trip), or with Received false after <see cref="WebSocketClientOptions.PingTimeout"/>
    /// or when the connection closes first.
    /// </summary>
    public async Task<WebSocketPingResult> PingAsync()
    {
        ulong id = (ulong)Interlocked.Increment(ref pingCounter);
        var payload = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(payload, id);
        if (!IsOpen)
            return new WebSocketPingResult(false, payload, TimeSpan.Zero);

        var pending = new PendingPing(payload, time.GetTimestamp());
        pings[id] = pending;
        await using (time.CreateTimer(_ => CompletePing(id, false), null, options.PingTimeout, Timeout.InfiniteTimeSpan)
                         .ConfigureAwait(false))
        {
            if (!await SendControlAsync(op_ping, payload).ConfigureAwait(false))
                CompletePing(id, false);
            // Closing may have run between registering and sending; its sweep could have missed this one.
            if (!IsOpen && Volatile.Read(ref state) == state_closed)
                CompletePing(id, false);
            return await pending.Result.Task.ConfigureAwait(false);
        }
    }

    /// <summary>The callback form of <see cref="PingAsync"/>: called once, true when the pong came back.</summary>
    public void Ping(Action<bool> callback) =>
        _ = PingAsync().ContinueWith(t => callback(t.IsCompletedSuccessfully && t.Result.Received), TaskScheduler.Default);

    /// <summary>
    /// Starts the close handshake with <paramref name="code"/> (1000 or 3000-4999) and a reason of at most
    /// 123 UTF-8 bytes, and completes when the connection has ended: cleanly when the peer answered within
    /// <see cref="WebSocketClientOptions.CloseTimeout"/>, else by dropping the link.
    /// </summary>
    public async Task<WebSocketCloseInfo> CloseAsync(int code = WebSocketCloseCode.Normal, string reason = "")
    {
        if (code != WebSocketCloseCode.Normal && code is < 3000 or > 4999)
            throw new ArgumentOutOfRangeException(nameof(code), code, "Send 1000 or an application code 3000-4999.");
        var payload = ClosePayload(code, reason);
        if (payload.Length > 125)
            throw new ArgumentException("The close reason is longer than 123 bytes.", nameof(reason));

        int previous = Interlocked.CompareExchange(ref state, state_closing, state_open);
        if (previous == state_connecting || previous == state_created)
            Terminate(WebSocketCloseCode.Abnormal, "closed while connecting", false, null);
        else if (previous == state_open && !await SendControlAsync(op_close, payload, evenWhileClosing: true).ConfigureAwait(false))
            Terminate(WebSocketCloseCode.Abnormal, "close frame could not be sent", false, null);

        try
        {
            return await closed.Task.WaitAsync(options.CloseTimeout, time).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Terminate(WebSocketCloseCode.Abnormal, "close handshake timed out", false, null);
            return await closed.Task.ConfigureAwait(false);
        }
    }

    /// <summary>Drops the connection at once, without a close handshake.</summary>
    public void Abort() => Terminate(WebSocketCloseCode.Abnormal, "aborted", false, null);

    /// <summary>Aborts the connection; <see cref="Closed"/> is raised when it was still alive.</summary>
    public ValueTask DisposeAsync()
    {
        Abort();
        return ValueTask.CompletedTask;
    }

    // ---- opening ----

    private async Task<string?> OpenAsync(CancellationToken token)
    {
        bool secure = uri.Scheme switch
        {
            "wss" => true,
            "ws" => false,
            _ => throw new ArgumentException($"'{uri.Scheme}' is not a WebSocket scheme (ws or wss)."),
        };
        string host = uri.IdnHost;
        long start = time.GetTimestamp();

        socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(host, uri.Port, token).ConfigureAwait(false);
        var tcpConnect = time.GetElapsedTime(start);
        stream = new NetworkStream(socket, ownsSocket: true);

        var tls = TimeSpan.Zero;
        if (secure)
        {
            long tlsStart = time.GetTimestamp();
            var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
            stream = ssl;
            await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = host,
                RemoteCertificateValidationCallback = options.RemoteCertificateValidation,
            }, token).ConfigureAwait(false);
            tls = time.GetElapsedTime(tlsStart);
        }

        long upgradeStart = time.GetTimestamp();
        string key = WebSocketHandshake.NewKey();
        await stream.WriteAsync(WebSocketHandshake.Request(uri, key), token).ConfigureAwait(false);
        int headLength = await ReadResponseHeadAsync(token).ConfigureAwait(false);
        if (headLength < 0)
            return "no complete upgrade response";
        var failure = WebSocketHandshake.Check(readBuffer.AsSpan(0, headLength), key);
        if (failure != null)
            return failure;
        // Bytes after the head are already frames; the reader starts from them.
        readStart = headLength;

        Timings = new WebSocketConnectTimings(tcpConnect, tls, time.GetElapsedTime(upgradeStart), time.GetElapsedTime(start));
        return null;
    }

    /// <summary>Reads up to the blank line that ends the response head; returns its length with the blank line, or −1.</summary>
    private async Task<int> ReadResponseHeadAsync(CancellationToken token)
    {
        while (readEnd < WebSocketHandshake.MaxResponseHead)
        {
            int read = await stream!.ReadAsync(readBuffer.AsMemory(readEnd, WebSocketHandshake.MaxResponseHead - readEnd), token)
                .ConfigureAwait(false);
            if (read == 0)
                return -1;
            int searchFrom = Math.Max(0, readEnd - 3);
            readEnd += read;
            int end = readBuffer.AsSpan(searchFrom, readEnd - searchFrom).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return searchFrom + end + 4;
        }
        return -1;
    }

    // ---- receiving ----

    private async Task ReadLoopAsync()
    {
        var token = lifetime.Token;
        byte[]? message = null;
        int messageLength = 0;
        byte messageOpcode = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (!await FillAsync(2, token).ConfigureAwait(false))
                {
                    Terminate(WebSocketCloseCode.Abnormal, "connection lost without a close frame", false,
                        "connection lost without a close frame");
                    return;
                }

                byte first = readBuffer[readStart], second = readBuffer[readStart + 1];
                bool fin = (first & 0x80) != 0;
                byte opcode = (byte)(first & 0x0F);
                bool masked = (second & 0x80) != 0;
                int lengthCode = second & 0x7F;
                int headerLength = 2 + (lengthCode == 126 ? 2 : lengthCode == 127 ? 8 : 0) + (masked ? 4 : 0);
                if (!await FillAsync(headerLength, token).ConfigureAwait(false))
                {
                    Terminate(WebSocketCloseCode.Abnormal, "connection lost inside a frame header", false,
                        "connection lost inside a frame header");
                    return;
                }

                ulong length = lengthCode switch
                {
                    126 => BinaryPrimitives.ReadUInt16BigEndian(readBuffer.AsSpan(readStart + 2)),
                    127 => BinaryPrimitives.ReadUInt64BigEndian(readBuffer.AsSpan(readStart + 2)),
                    _ => (ulong)lengthCode,
                };
                bool control = opcode >= op_close;

                string? violation =
                    (first & 0x70) != 0 ? "reserved bits set without an extension"
                    : opcode is not (op_continuation or op_text or op_binary or op_close or op_ping or op_pong) ? $"unknown opcode {opcode}"
                    : masked ? "masked frame from the server"
                    : (length >> 63) != 0 ? "frame length with the top bit set"
                    : control && !fin ? "fragmented control frame"
                    : control && length > 125 ? "control frame longer than 125 bytes"
                    : opcode == op_continuation && message == null ? "continuation without a message"
                    : !control && opcode != op_continuation && message != null ? "new message inside a fragmented one"
                    : null;
                if (violation != null)
                {
                    await ProtocolErrorAsync(WebSocketCloseCode.ProtocolError, violation).ConfigureAwait(false);
                    return;
                }
                if (length > (ulong)options.MaxFrameSize)
                {
                    await ProtocolErrorAsync(WebSocketCloseCode.MessageTooBig, $"frame of {length} bytes exceeds {options.MaxFrameSize}")
                        .ConfigureAwait(false);
                    return;
                }
                if (!control && (ulong)messageLength + length > (ulong)options.MaxMessageSize)
                {
                    await ProtocolErrorAsync(WebSocketCloseCode.MessageTooBig,
                        $"message of more than {options.MaxMessageSize} bytes").ConfigureAwait(false);
                    return;
                }
                readStart += headerLength;
                int size = (int)length;

                if (control)
                {
                    if (!await FillAsync(size, token).ConfigureAwait(false))
                    {
                        Terminate(WebSocketCloseCode.Abnormal, "connection lost inside a frame", false, "connection lost inside a frame");
                        return;
                    }
                    var payload = readBuffer.AsSpan(readStart, size).ToArray();
                    readStart += size;
                    if (!await HandleControlAsync(opcode, payload).ConfigureAwait(false))
                        return;
                    continue;
                }

                if (opcode != op_continuation)
                {
                    messageOpcode = opcode;
                    message = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(size, 256), read_buffer_size));
                    messageLength = 0;
                }
                // The buffer grows with the bytes that actually arrive, not with the length the header
                // claims: a peer announcing 16 MiB and sending nothing costs us nothing.
                while (size > 0)
                {
                    int chunk = Math.Min(size, read_buffer_size);
                    if (message!.Length < messageLength + chunk)
                        message = Grow(message, messageLength, messageLength + chunk);
                    if (!await ReadExactlyAsync(message.AsMemory(messageLength, chunk), token).ConfigureAwait(false))
                    {
                        Terminate(WebSocketCloseCode.Abnormal, "connection lost inside a frame", false, "connection lost inside a frame");
                        return;
                    }
                    messageLength += chunk;
                    size -= chunk;
                }
                if (!fin)
                    continue;

                var data = message!.AsSpan(0, messageLength).ToArray();
                ArrayPool<byte>.Shared.Return(message!);
                message = null;
                messageLength = 0;
                if (messageOpcode == op_text && !IsUtf8(data))
                {
                    await ProtocolErrorAsync(WebSocketCloseCode.InvalidPayload, "text message is not UTF-8").ConfigureAwait(false);
                    return;
                }
                var kind = messageOpcode == op_text ? WebSocketMessageKind.Text : WebSocketMessageKind.Binary;
                Raise(MessageReceived, new WebSocketMessage(kind, data));
            }
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            Terminate(WebSocketCloseCode.Abnormal, "receive failed: " + e.Message, false, "receive failed: " + e.Message);
        }
        catch (Exception)
        {
            // Ended by Terminate, which already reported the reason.
        }
        finally
        {
            if (message != null)
                ArrayPool<byte>.Shared.Return(message);
        }
    }

    /// <summary>Handles a ping, pong or close; false when the connection is over.</summary>
    private async Task<bool> HandleControlAsync(byte opcode, byte[] payload)
    {
        switch (opcode)
        {
            case op_ping:
                await SendControlAsync(op_pong, payload).ConfigureAwait(false);
                return true;
            case op_pong:
                if (payload.Length == 8)
                    CompletePing(BinaryPrimitives.ReadUInt64BigEndian(payload), true);
                return true;
        }

        // Close.
        int code = WebSocketCloseCode.NoStatus;
        string reason = "";
        if (payload.Length == 1)
        {
            await ProtocolErrorAsync(WebSocketCloseCode.ProtocolError, "close frame with a one-byte payload").ConfigureAwait(false);
            return false;
        }
        if (payload.Length >= 2)
        {
            code = BinaryPrimitives.ReadUInt16BigEndian(payload);
            if (!WebSocketCloseCode.IsValidOnWire(code))
            {
                await ProtocolErrorAsync(WebSocketCloseCode.ProtocolError, $"close code {code} is not allowed").ConfigureAwait(false);
                return false;
            }
            if (!IsUtf8(payload.AsSpan(2)))
            {
                await ProtocolErrorAsync(WebSocketCloseCode.InvalidPayload, "close reason is not UTF-8").ConfigureAwait(false);
                return false;
            }
            reason = Encoding.UTF8.GetString(payload.AsSpan(2));
        }

        // The peer started the close: echo its code. When we started it, this frame is the answer.
        if (Interlocked.CompareExchange(ref state, state_closing, state_open) == state_open)
            await SendControlAsync(op_close, payload.Length >= 2 ? payload[..2] : [], evenWhileClosing: true).ConfigureAwait(false);
        Terminate(code, reason, true, null);
        return false;
    }

    private async Task ProtocolErrorAsync(int code, string reason)
    {
        if (Interlocked.CompareExchange(ref state, state_closing, state_open) == state_open)
            await SendControlAsync(op_close, ClosePayload(code, reason), evenWhileClosing: true).ConfigureAwait(false);
        Terminate(code, reason, false, reason);
    }

    /// <summary>Makes sure <paramref name="count"/> bytes (at most the read buffer) are buffered; false at end of stream.</summary>
    private async ValueTask<bool> FillAsync(int count, CancellationToken token)
    {
        if (readEnd - readStart >= count)
            return true;
        if (readStart + count > readBuffer.Length)
        {
            Buffer.BlockCopy(readBuffer, readStart, readBuffer, 0, readEnd - readStart);
            readEnd -= readStart;
            readStart = 0;
        }
        while (readEnd - readStart < count)
        {
            int read = await stream!.ReadAsync(readBuffer.AsMemory(readEnd), token).ConfigureAwait(false);
            if (read == 0)
                return false;
            readEnd += read;
        }
        return true;
    }

    /// <summary>Reads a payload: first what is buffered, then straight from the stream.</summary>
    private async ValueTask<bool> ReadExactlyAsync(Memory<byte> destination, CancellationToken token)
    {
        int buffered = Math.Min(readEnd - readStart, destination.Length);
        readBuffer.AsMemory(readStart, buffered).CopyTo(destination);
        readStart += buffered;
        if (readStart == readEnd)
            readStart = readEnd = 0;
        destination = destination[buffered..];
        while (destination.Length > 0)
        {
            int read = await stream!.ReadAsync(destination, token).ConfigureAwait(false);
            if (read == 0)
                return false;
            destination = destination[read..];
        }
        return true;
    }

    private static byte[] Grow(byte[] message, int used, int needed)
    {
        // Geometric growth: a message arriving in many small fragments is copied O(log n) times.
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, (int)Math.Min(2L * message.Length, Array.MaxLength)));
        message.AsSpan(0, used).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(message);
        return larger;
    }

    private static bool IsUtf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            strictUtf8.GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    // ---- sending ----

    private async Task<bool> SendControlAsync(byte opcode, byte[] payload, bool evenWhileClosing = false)
    {
        try
        {
            await sendLock.WaitAsync(lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        try
        {
            int now = Volatile.Read(ref state);
            if (now != state_open && !(evenWhileClosing && now == state_closing))
                return false;
            await WriteFrameAsync(opcode, true, payload, lifetime.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (!lifetime.IsCancellationRequested)
        {
            Terminate(WebSocketCloseCode.Abnormal, "send failed: " + e.Message, false, "send failed: " + e.Message);
            return false;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Writes one masked frame; the caller holds the send lock.</summary>
    private async Task WriteFrameAsync(byte opcode, bool fin, ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        int length = payload.Length;
        int headerLength = 2 + (length > ushort.MaxValue ? 8 : length > 125 ? 2 : 0) + 4;
        var frame = ArrayPool<byte>.Shared.Rent(headerLength + length);
        try
        {
            frame[0] = (byte)((fin ? 0x80 : 0) | opcode);
            if (length <= 125)
                frame[1] = (byte)(0x80 | length);
            else if (length <= ushort.MaxValue)
            {
                frame[1] = 0x80 | 126;
                BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)length);
            }
            else
            {
                frame[1] = 0x80 | 127;
                BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)length);
            }
            var mask = frame.AsSpan(headerLength - 4, 4);
            RandomNumberGenerator.Fill(mask);
            var body = frame.AsSpan(headerLength, length);
            payload.Span.CopyTo(body);
            Mask(body, mask);
            await stream!.WriteAsync(frame.AsMemory(0, headerLength + length), token).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    private static void Mask(Span<byte> body, ReadOnlySpan<byte> mask)
    {
        uint key = BinaryPrimitives.ReadUInt32LittleEndian(mask);
        int i = 0;
        for (; i + 4 <= body.Length; i += 4)
            BinaryPrimitives.WriteUInt32LittleEndian(body[i..], BinaryPrimitives.ReadUInt32LittleEndian(body[i..]) ^ key);
        for (; i < body.Length; i++)
            body[i] ^= mask[i & 3];
    }

    private static byte[] ClosePayload(int code, string reason)
    {
        var payload = new byte[2 + Encoding.UTF8.GetByteCount(reason)];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)code);
        Encoding.UTF8.GetBytes(reason, payload.AsSpan(2));
        return payload;
    }

    // ---- ending ----

    private void Fail(string reason) => Terminate(WebSocketCloseCode.Abnormal, reason, false, reason);

    /// <summary>Ends the connection once: drops the link, fails pending pings, then raises Error (if any) and Closed.</summary>
    private void Terminate(int code, string reason, bool clean, string? error)
    {
        if (Interlocked.Exchange(ref state, state_closed) == state_closed)
            return;
        var info = new WebSocketCloseInfo(code, reason, clean);
        CloseInfo = info;
        lifetime.Cancel();
        try
        {
            stream?.Dispose();
            socket?.Dispose();
        }
        catch (Exception)
        {
            // The link is being dropped; a failure to close it changes nothing.
        }
        foreach (var id in pings.Keys)
            CompletePing(id, false);

        if (error != null)
            Raise(Error, error);
        Raise(Closed, info);
        closed.TrySetResult(info);
    }

    private void CompletePing(ulong id, bool received)
    {
        if (!pings.TryRemove(id, out var pending))
            return;
        var result = new WebSocketPingResult(received, pending.Payload,
            received ? time.GetElapsedTime(pending.Started) : TimeSpan.Zero);
        if (received)
            Raise(PongReceived, result);
        pending.Result.TrySetResult(result);
    }

    private void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            RaiseHandlerFailure(e);
        }
    }

    private void Raise<T>(Action<T>? handler, T argument)
    {
        try
        {
            handler?.Invoke(argument);
        }
        catch (Exception e)
        {
            RaiseHandlerFailure(e);
        }
    }

    private void RaiseHandlerFailure(Exception e)
    {
        // A failing handler must not kill the reader task; it is reported, once, as an error.
        try
        {
            Error?.Invoke("event handler failed: " + e.Message);
        }
        catch (Exception)
        {
            // Nothing more can be done for an error handler that fails itself.
        }
    }

    private sealed class PendingPing(byte[] payload, long started)
    {
        public byte[] Payload { get; } = payload;
        public long Started { get; } = started;
        public TaskCompletionSource<WebSocketPingResult> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
