using System.Buffers.Binary;

namespace Tamsel.Platform.Net;

/// <summary>
/// A KCP reliable-ARQ engine: turns messages into sequenced segments, sends them through
/// <see cref="KcpOutput"/>, acknowledges, retransmits on time-out and on duplicate acknowledgements, and
/// hands complete messages back in order. It owns no socket and no clock: the caller feeds datagrams to
/// <see cref="Input"/> and drives time with <see cref="Update"/>, so a test can run it on virtual time.
/// Not thread-safe: callers serialise access (the connection holds its own lock).
/// </summary>
/// <remarks>
/// Wire form of a segment, little-endian, 24 header bytes: conv u32, cmd u8, frg u8, wnd u16, ts u32,
/// sn u32, una u32, len u32, then len payload bytes. Several segments may share one datagram. Sequence
/// numbers and timestamps are compared by signed difference, so both may wrap around.
/// </remarks>
public sealed class Kcp
{
    /// <summary>Bytes of header in front of every segment.</summary>
    public const int Overhead = 24;

    /// <summary>The most fragments one message may have (the fragment number is one byte).</summary>
    public const int MaxFragments = 255;

    private const byte cmd_push = 81;
    private const byte cmd_ack = 82;
    private const byte cmd_window_ask = 83;
    private const byte cmd_window_tell = 84;

    private const int ask_send = 1;
    private const int ask_tell = 2;

    private const uint rto_min_nodelay = 30;
    private const uint rto_min_normal = 100;
    private const uint rto_initial = 200;
    private const uint rto_max = 60000;
    private const uint probe_initial = 7000;
    private const uint probe_limit = 120000;
    private const uint threshold_initial = 2;
    private const uint threshold_min = 2;
    private const uint fast_resend_limit = 5;
    private const int default_mtu = 1400;
    private const int default_window = 32;
    private const int default_receive_window = 128;

    private readonly KcpOutput output;

    private readonly Queue<KcpSegment> sendQueue = new();
    private readonly List<KcpSegment> sendBuffer = new();
    private readonly Queue<KcpSegment> receiveQueue = new();
    private readonly List<KcpSegment> receiveBuffer = new();
    private readonly List<(uint Sequence, uint Timestamp)> ackList = new();

    private uint sendUna;
    private uint sendNext;
    private uint receiveNext;

    private uint ssthresh = threshold_initial;
    private int rttVariance;
    private int smoothedRtt;
    private uint rxRto = rto_initial;
    private uint rxMinRto = rto_min_normal;

    private uint sendWindow = default_window;
    private uint receiveWindow = default_receive_window;
    private uint remoteWindow = default_receive_window;
    private uint congestionWindow;
    private uint incr;
    private int probe;
    private uint probeWait;
    private uint probeAt;

    private uint current;
    private uint flushAt;
    private bool updated;
    private int noDelay;
    private uint fastResend;
    private bool noCongestionWindow;

    private byte[] buffer = new byte[default_mtu];
    private int bufferLength;

    /// <summary>Creates an engine for one conversation; every datagram it makes goes to <paramref name="output"/>.</summary>
    public Kcp(uint conversation, KcpOutput output)
    {
        Conversation = conversation;
        this.output = output;
        Mtu = default_mtu;
        Mss = default_mtu - Overhead;
    }

    /// <summary>The conversation id written into, and required of, every segment.</summary>
    public uint Conversation { get; }

    /// <summary>The largest datagram the engine produces.</summary>
    public int Mtu { get; private set; }

    /// <summary>The largest payload of one segment (<see cref="Mtu"/> minus the header).</summary>
    public int Mss { get; private set; }

    /// <summary>Milliseconds between two flushes driven by <see cref="Update"/>.</summary>
    public uint Interval { get; private set; } = 100;

    /// <summary>Transmissions of one segment after which the link counts as dead (<see cref="State"/> −1).</summary>
    public uint DeadLink { get; set; } = 20;

    /// <summary>0 while the link works; −1 once a segment has been sent <see cref="DeadLink"/> times without acknowledgement.</summary>
    public int State { get; private set; }

    /// <summary>Total retransmissions so far (time-outs and fast resends).</summary>
    public long Retransmissions { get; private set; }

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => sendBuffer.Count + sendQueue.Count;

    /// <summary>Segments in order, waiting for <see cref="Receive"/>.</summary>
    public int ReceiveQueueCount => receiveQueue.Count;

    /// <summary>Segments queued by <see cref="Send"/> and not yet inside the send window.</summary>
    public int SendQueueCount => sendQueue.Count;

    /// <summary>Segments received out of order, waiting for a gap to close.</summary>
    public int ReceiveBufferCount => receiveBuffer.Count;

    /// <summary>Segments sent and not yet acknowledged.</summary>
    public int SendBufferCount => sendBuffer.Count;

    /// <summary>The receive window currently advertised by the peer, in segments.</summary>
    public uint RemoteWindow => remoteWindow;

    /// <summary>The present retransmission time-out, in milliseconds.</summary>
    public uint RetransmissionTimeout => rxRto;

    /// <summary>
    /// Sets the latency knobs. <paramref name="nodelay"/> non-zero lowers the minimum time-out and grows
    /// time-outs by half instead of doubling; <paramref name="interval"/> is the flush period (10 to 5000 ms);
    /// <paramref name="resend"/> is the number of later acknowledgements that trigger a fast resend (0 off);
    /// <paramref name="nc"/> non-zero turns the congestion window off. A negative argument leaves its knob.
    /// </summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            noDelay = nodelay;
            rxMinRto = nodelay != 0 ? rto_min_nodelay : rto_min_normal;
        }
        if (interval >= 0)
            Interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0)
            fastResend = (uint)resend;
        if (nc >= 0)
            noCongestionWindow = nc != 0;
    }

    /// <summary>Sets the send and receive windows in segments; a value of 0 or less leaves that window.</summary>
    public void WndSize(int sendWindowSize, int receiveWindowSize)
    {
        // The window travels in a 16-bit header field, so a larger one could not be advertised.
        if (sendWindowSize > 0)
            sendWindow = (uint)Math.Min(sendWindowSize, ushort.MaxValue);
        if (receiveWindowSize > 0)
            receiveWindow = (uint)Math.Min(receiveWindowSize, ushort.MaxValue);
    }

    /// <summary>Sets the largest datagram. Returns 0, or −1 when the value leaves no room for payload.</summary>
    public int SetMtu(int mtu)
    {
        if (mtu < 50 || mtu > ushort.MaxValue)
            return -1;
        Mtu = mtu;
        Mss = mtu - Overhead;
        if (buffer.Length < mtu)
            buffer = new byte[mtu];
        return 0;
    }

    /// <summary>
    /// Queues one message. Returns 0, −1 for an empty message, −2 when it needs more than
    /// <see cref="MaxFragments"/> segments.
    /// </summary>
    public int Send(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0)
            return -1;
        int count = (message.Length + Mss - 1) / Mss;
        if (count > MaxFragments)
            return -2;

        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(Mss, message.Length);
            var segment = KcpSegment.Rent(message[..size]);
            segment.Fragment = (byte)(count - i - 1);
            sendQueue.Enqueue(segment);
            message = message[size..];
        }
        return 0;
    }

    /// <summary>
    /// Size of the next complete message, or −1 when none is complete yet. A peer may send a message of no
    /// bytes (one data segment without payload); its size is 0 and <see cref="Receive"/> takes it like any other.
    /// </summary>
    public int PeekSize()
    {
        if (receiveQueue.Count == 0)
            return -1;
        var first = receiveQueue.Peek();
        if (first.Fragment == 0)
            return first.Length;
        if (receiveQueue.Count < first.Fragment + 1)
            return -1;

        int size = 0;
        foreach (var segment in receiveQueue)
        {
            size += segment.Length;
            if (segment.Fragment == 0)
                break;
        }
        return size;
    }

    /// <summary>
    /// Takes the next complete message into <paramref name="destination"/> and returns its size; −1 when
    /// nothing is queued, −2 when the next message is incomplete, −3 when it does not fit.
    /// </summary>
    public int Receive(Span<byte> destination)
    {
        if (receiveQueue.Count == 0)
            return -1;
        int size = PeekSize();
        if (size < 0)
            return -2;
        if (size > destination.Length)
            return -3;

        bool wasFull = receiveQueue.Count >= receiveWindow;
        int offset = 0;
        while (receiveQueue.Count > 0)
        {
            var segment = receiveQueue.Dequeue();
            segment.Payload.CopyTo(destination[offset..]);
            offset += segment.Length;
            byte fragment = segment.Fragment;
            segment.Release();
            if (fragment == 0)
                break;
        }

        MoveReadySegments();
        // The peer stopped sending when our window closed; tell it at once that there is room again
        // instead of letting it wait for its next probe.
        if (wasFull && receiveQueue.Count < receiveWindow)
            probe |= ask_tell;
        return size;
    }

    /// <summary>
    /// Feeds one datagram from the peer. Returns <see cref="KcpInputError.None"/> or a negative
    /// <see cref="KcpInputError"/>; a rejected datagram changes nothing.
    /// </summary>
    public int Input(ReadOnlySpan<byte> datagram)
    {
        int check = Validate(datagram);
        if (check != KcpInputError.None)
            return check;

        uint previousUna = sendUna;
        bool gotAck = false;
        uint maxAck = 0;

        while (datagram.Length >= Overhead)
        {
            byte command = datagram[4];
            byte fragment = datagram[5];
            ushort window = BinaryPrimitives.ReadUInt16LittleEndian(datagram[6..]);
            uint timestamp = BinaryPrimitives.ReadUInt32LittleEndian(datagram[8..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(datagram[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(datagram[16..]);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            var payload = datagram.Slice(Overhead, length);
            datagram = datagram[(Overhead + length)..];

            remoteWindow = window;
            DropAcknowledgedBefore(una);

            switch (command)
            {
                case cmd_ack:
                    int rtt = Diff(current, timestamp);
                    if (rtt >= 0)
                        UpdateRtt(rtt);
                    DropAcknowledged(sequence);
                    if (!gotAck || Diff(sequence, maxAck) > 0)
                        maxAck = sequence;
                    gotAck = true;
                    break;
                case cmd_push:
                    if (Diff(sequence, receiveNext + receiveWindow) < 0)
                    {
                        // Old duplicates are acknowledged too: the peer may have lost our first ack.
                        ackList.Add((sequence, timestamp));
                        if (Diff(sequence, receiveNext) >= 0)
                            Accept(sequence, fragment, timestamp, una, payload);
                    }
                    break;
                case cmd_window_ask:
                    probe |= ask_tell;
                    break;
                case cmd_window_tell:
                    break;
            }
        }

        if (gotAck)
            CountFastAcks(maxAck);
        if (Diff(sendUna, previousUna) > 0)
            GrowCongestionWindow();
        return KcpInputError.None;
    }

    /// <summary>
    /// Advances the engine's clock to <paramref name="currentMs"/> and flushes when a flush is due. Call it
    /// every <see cref="Interval"/> ms, or at the time <see cref="Check"/> names.
    /// </summary>
    public void Update(uint currentMs)
    {
        current = currentMs;
        if (!updated)
        {
            updated = true;
            flushAt = currentMs;
        }

        int slap = Diff(current, flushAt);
        // A clock that jumped (a suspended process, a test changing epochs) restarts the schedule rather
        // than flushing thousands of times to catch up.
        if (slap >= 10000 || slap < -10000)
        {
            flushAt = current;
            slap = 0;
        }
        if (slap < 0)
            return;

        flushAt += Interval;
        if (Diff(current, flushAt) >= 0)
            flushAt = current + Interval;
        Flush();
    }

    /// <summary>
    /// The time at which <see cref="Update"/> next has work: the next flush or the earliest retransmission,
    /// whichever comes first; <paramref name="currentMs"/> itself when something is due now.
    /// </summary>
    public uint Check(uint currentMs)
    {
        if (!updated)
            return currentMs;

        uint nextFlush = flushAt;
        int untilFlush = Diff(nextFlush, currentMs);
        if (untilFlush >= 10000 || untilFlush < -10000)
            return currentMs;
        if (untilFlush <= 0)
            return currentMs;

        int minimal = Math.Min(untilFlush, (int)Interval);
        foreach (var segment in sendBuffer)
        {
            int untilResend = Diff(segment.ResendAt, currentMs);
            if (untilResend <= 0)
                return currentMs;
            minimal = Math.Min(minimal, untilResend);
        }
        return currentMs + (uint)minimal;
    }

    /// <summary>
    /// Sends what is pending now: acknowledgements, window probes, new segments the window allows and due
    /// retransmissions. Does nothing before the first <see cref="Update"/>, which sets the clock.
    /// </summary>
    public void Flush()
    {
        if (!updated)
            return;

        ushort window = UnusedReceiveWindow();

        foreach (var (sequence, timestamp) in ackList)
            WriteControl(cmd_ack, window, timestamp, sequence);
        ackList.Clear();

        ScheduleWindowProbe();
        if ((probe & ask_send) != 0)
            WriteControl(cmd_window_ask, window, 0, 0);
        if ((probe & ask_tell) != 0)
            WriteControl(cmd_window_tell, window, 0, 0);
        probe = 0;

        uint effectiveWindow = Math.Min(sendWindow, remoteWindow);
        if (!noCongestionWindow)
            effectiveWindow = Math.Min(effectiveWindow, congestionWindow == 0 ? 1 : congestionWindow);

        while (sendQueue.Count > 0 && Diff(sendNext, sendUna + effectiveWindow) < 0)
        {
            var segment = sendQueue.Dequeue();
            segment.Command = cmd_push;
            segment.Sequence = sendNext++;
            segment.Transmissions = 0;
            segment.FastAcks = 0;
            sendBuffer.Add(segment);
        }

        uint resendAfter = fastResend > 0 ? fastResend : uint.MaxValue;
        uint extraFirstWait = noDelay == 0 ? rxRto >> 3 : 0;
        bool lost = false;
        bool fastResent = false;

        foreach (var segment in sendBuffer)
        {
            bool send = false;
            if (segment.Transmissions == 0)
            {
                send = true;
                segment.Rto = rxRto;
                segment.ResendAt = current + segment.Rto + extraFirstWait;
            }
            else if (Diff(current, segment.ResendAt) >= 0)
            {
                send = true;
                Retransmissions++;
                lost = true;
                // Back off: doubling is the classic rule; in no-delay mode growing by half keeps latency low
                // on links that merely drop a packet now and then.
                uint growth = noDelay == 0 ? Math.Max(segment.Rto, rxRto) : segment.Rto / 2;
                segment.Rto = Math.Min(segment.Rto + growth, rto_max);
                segment.ResendAt = current + segment.Rto;
            }
            else if (segment.FastAcks >= resendAfter && segment.Transmissions <= fast_resend_limit)
            {
                send = true;
                Retransmissions++;
                fastResent = true;
                segment.FastAcks = 0;
                segment.ResendAt = current + segment.Rto;
            }

            if (!send)
                continue;
            segment.Transmissions++;
            segment.Timestamp = current;
            segment.Window = window;
            segment.Unacknowledged = receiveNext;
            WriteSegment(segment);
            if (segment.Transmissions >= DeadLink)
                State = -1;
        }

        FlushBuffer();

        if (fastResent)
        {
            uint inFlight = sendNext - sendUna;
            ssthresh = Math.Max(inFlight / 2, threshold_min);
            congestionWindow = ssthresh + resendAfter;
            incr = congestionWindow * (uint)Mss;
        }
        if (lost)
        {
            ssthresh = Math.Max(effectiveWindow / 2, threshold_min);
            congestionWindow = 1;
            incr = (uint)Mss;
        }
        if (congestionWindow < 1)
        {
            congestionWindow = 1;
            incr = (uint)Mss;
        }
    }

    /// <summary>Drops every message queued by <see cref="Send"/> that has not entered the send window yet.</summary>
    public void ClearSendQueue()
    {
        while (sendQueue.Count > 0)
            sendQueue.Dequeue().Release();
    }

    /// <summary>Starts both directions' sequence numbers at <paramref name="sequence"/>, so tests can cross the wrap.</summary>
    internal void StartSequencesAt(uint sequence)
    {
        sendUna = sendNext = receiveNext = sequence;
    }

    private static int Diff(uint later, uint earlier) => (int)(later - earlier);

    private int Validate(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < Overhead)
            return KcpInputError.Truncated;
        while (datagram.Length > 0)
        {
            if (datagram.Length < Overhead)
                return KcpInputError.Truncated;
            if (BinaryPrimitives.ReadUInt32LittleEndian(datagram) != Conversation)
                return KcpInputError.WrongConversation;
            byte command = datagram[4];
            if (command < cmd_push || command > cmd_window_tell)
                return KcpInputError.UnknownCommand;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(datagram[20..]);
            if (length > (uint)(datagram.Length - Overhead))
                return KcpInputError.LengthBeyondData;
            if (command == cmd_push && datagram[5] >= receiveWindow)
                return KcpInputError.FragmentBeyondWindow;
            datagram = datagram[(Overhead + (int)length)..];
        }
        return KcpInputError.None;
    }

    private void UpdateRtt(int rtt)
    {
        // Smoothed round trip and its variance, as TCP keeps them: new samples count 1/8 and 1/4.
        if (smoothedRtt == 0)
        {
            smoothedRtt = rtt;
            rttVariance = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - smoothedRtt);
            rttVariance = (3 * rttVariance + delta) / 4;
            smoothedRtt = Math.Max((7 * smoothedRtt + rtt) / 8, 1);
        }
        long rto = smoothedRtt + Math.Max(Interval, 4L * rttVariance);
        rxRto = (uint)Math.Clamp(rto, rxMinRto, rto_max);
    }

    private void DropAcknowledgedBefore(uint una)
    {
        int count = 0;
        while (count < sendBuffer.Count && Diff(una, sendBuffer[count].Sequence) > 0)
            sendBuffer[count++].Release();
        if (count > 0)
            sendBuffer.RemoveRange(0, count);
        ShrinkSendBuffer();
    }

    private void DropAcknowledged(uint sequence)
    {
        if (Diff(sequence, sendUna) < 0 || Diff(sequence, sendNext) >= 0)
            return;
        int index = FindSequence(sendBuffer, sequence, sendUna);
        if (index >= 0)
        {
            sendBuffer[index].Release();
            sendBuffer.RemoveAt(index);
        }
        ShrinkSendBuffer();
    }

    private void ShrinkSendBuffer() => sendUna = sendBuffer.Count > 0 ? sendBuffer[0].Sequence : sendNext;

    private void CountFastAcks(uint maxAck)
    {
        foreach (var segment in sendBuffer)
        {
            if (Diff(maxAck, segment.Sequence) <= 0)
                break;
            segment.FastAcks++;
        }
    }

    private void GrowCongestionWindow()
    {
        if (congestionWindow >= remoteWindow)
            return;
        uint mss = (uint)Mss;
        if (congestionWindow < ssthresh)
        {
            congestionWindow++;
            incr += mss;
        }
        else
        {
            // Congestion avoidance: about one more segment per window's worth of acknowledgements.
            if (incr < mss)
                incr = mss;
            incr += mss * mss / incr + mss / 16;
            if ((congestionWindow + 1) * mss <= incr)
                congestionWindow = (incr + mss - 1) / mss;
        }
        if (congestionWindow > remoteWindow)
        {
            congestionWindow = remoteWindow;
            incr = remoteWindow * mss;
        }
    }

    private void Accept(uint sequence, byte fragment, uint timestamp, uint una, ReadOnlySpan<byte> payload)
    {
        int index = FindSequence(receiveBuffer, sequence, receiveNext);
        if (index >= 0)
            return;
        var segment = KcpSegment.Rent(payload);
        segment.Command = cmd_push;
        segment.Fragment = fragment;
        segment.Timestamp = timestamp;
        segment.Sequence = sequence;
        segment.Unacknowledged = una;
        receiveBuffer.Insert(~index, segment);
        MoveReadySegments();
    }

    private void MoveReadySegments()
    {
        int moved = 0;
        while (moved < receiveBuffer.Count && receiveBuffer[moved].Sequence == receiveNext
               && receiveQueue.Count < receiveWindow)
        {
            receiveQueue.Enqueue(receiveBuffer[moved++]);
            receiveNext++;
        }
        if (moved > 0)
            receiveBuffer.RemoveRange(0, moved);
    }

    /// <summary>Binary search in a list sorted by sequence from <paramref name="origin"/>; ~insertion point when absent.</summary>
    private static int FindSequence(List<KcpSegment> segments, uint sequence, uint origin)
    {
        int low = 0, high = segments.Count - 1;
        int key = Diff(sequence, origin);
        while (low <= high)
        {
            int middle = (low + high) >>> 1;
            int value = Diff(segments[middle].Sequence, origin);
            if (value == key)
                return middle;
            if (value < key)
                low = middle + 1;
            else
                high = middle - 1;
        }
        return ~low;
    }

    private ushort UnusedReceiveWindow() =>
        (ushort)(receiveQueue.Count < receiveWindow ? receiveWindow - (uint)receiveQueue.Count : 0);

    private void ScheduleWindowProbe()
    {
        if (remoteWindow != 0)
        {
            probeAt = 0;
            probeWait = 0;
            return;
        }
        if (probeWait == 0)
        {
            probeWait = probe_initial;
            probeAt = current + probeWait;
        }
        else if (Diff(current, probeAt) >= 0)
        {
            probeWait = Math.Min(probeWait + probeWait / 2, probe_limit);
            probeAt = current + probeWait;
            probe |= ask_send;
        }
    }

    private void WriteControl(byte command, ushort window, uint timestamp, uint sequence)
    {
        EnsureRoom(Overhead);
        WriteHeader(buffer.AsSpan(bufferLength), command, 0, window, timestamp, sequence, receiveNext, 0);
        bufferLength += Overhead;
    }

    private void WriteSegment(KcpSegment segment)
    {
        EnsureRoom(Overhead + segment.Length);
        var span = buffer.AsSpan(bufferLength);
        WriteHeader(span, segment.Command, segment.Fragment, segment.Window, segment.Timestamp, segment.Sequence,
            segment.Unacknowledged, segment.Length);
        segment.Payload.CopyTo(span[Overhead..]);
        bufferLength += Overhead + segment.Length;
    }

    private void WriteHeader(Span<byte> span, byte command, byte fragment, ushort window, uint timestamp,
        uint sequence, uint una, int length)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(span, Conversation);
        span[4] = command;
        span[5] = fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], window);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], una);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)length);
    }

    private void EnsureRoom(int size)
    {
        if (bufferLength + size > Mtu)
            FlushBuffer();
        // A segment cut for a larger MTU than the present one still goes out whole, in its own datagram.
        if (size > buffer.Length)
            Array.Resize(ref buffer, size);
    }

    private void FlushBuffer()
    {
        if (bufferLength == 0)
            return;
        int length = bufferLength;
        bufferLength = 0;
        output(buffer.AsSpan(0, length));
    }
}
