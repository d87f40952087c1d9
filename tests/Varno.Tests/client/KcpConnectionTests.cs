/*
 * Drives a KcpConnection through handshake, sending, receiving, time-outs and closing against a
 * scripted peer on loopback UDP. A test usually authenticates a harness, queues messages on the
 * connection or on the peer, and steps their shared virtual clock until a condition holds. It then
 * reads the outcome from what the peer received, what reached the connection's data callback, the
 * disconnect counter and the log. Reliable messages queued on the peer leave only when it is
 * pumped, which a step does, so assertions have to come after enough steps. Millisecond figures
 * are virtual time, not running time.
 */
using System.Buffers.Binary;
using Corvane.Logging;
using Corvane.Varno;

namespace Varno.Tests.Client;

[Collection("KcpLink")]
public class KcpConnectionTests
{
    private static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        // i * 7 alone repeats every 256 bytes; adding i >> 8 shifts each further block by one, so
        // byte 0 is 0 but byte 256 is 1. Swapped or repeated chunks therefore change the content.
        // The seed tells messages of equal length apart.
        for (int i = 0; i < length; i++) bytes[i] = (byte)(i * 7 + (i >> 8) + seed);
        return bytes;
    }

    // Size of a message → data bytes of each chunk; no chunks means one Data message, null means refused.
    public static TheoryData<int, int[]?> ChunkBoundaries => new()
    {
        { 1, [] },
        { 1175, [] },
        { 1176, [1171, 5] },
        { 2342, [1171, 1171] },
        { 2343, [1171, 1171, 1] },
        { 298_605, Enumerable.Repeat(1171, 255).ToArray() },
        { 298_606, null },
    };

    /// <summary>
    /// A chunk carries 1171 data bytes and its count is a single byte, so the largest message is
    /// 255 * 1171 = 298,605 bytes; one byte more is refused. At the lower end 1175 bytes still
    /// travel as one Data message, while 1176 split into 1171 + 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChunkBoundaries))]
    public void TestMessagesAreSentWholeOrInChunksAtTheBoundaries(int size, int[]? chunkSizes)
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        var message = Pattern(size);

        harness.Connection.SendData(message, KcpChannel.Reliable);
        // Both queues must drain: the connection's shows that the peer acknowledged the message,
        // the peer's that its own answers were acknowledged. A refused message may leave nothing
        // to wait for, so the step after this gives a stray datagram the chance to show up.
        harness.StepUntil(() => harness.Peer.WaitSnd == 0 && harness.Connection.WaitSnd == 0, "sent and acknowledged");
        harness.Step();

        var data = harness.Peer.Contents(KcpHeader.Data).ToList();
        var chunks = harness.Peer.Contents(KcpHeader.Chunk).ToList();
        if (chunkSizes is null)
        {
            Assert.Empty(data);
            Assert.Empty(chunks);
            // The size is written out in the expected text, so it matches only the 298,606 row; a
            // further refused size would need its own text.
            Assert.True(harness.Log.Has(LogLevel.Error, "KcpConnection: message of 298606 bytes"));
            return;
        }
        if (chunkSizes.Length == 0)
        {
            Assert.Equal(message, Assert.Single(data));
            Assert.Empty(chunks);
            return;
        }
        Assert.Empty(data);
        // Contents has already removed the KcpHeader byte; the 3 bytes taken off here are the
        // chunk's id, index and count.
        Assert.Equal(chunkSizes, chunks.Select(c => c.Length - 3));
        for (int i = 0; i < chunks.Count; i++)
        {
            Assert.Equal(1, chunks[i][0]); // the first chunked message takes id 1
            Assert.Equal(i, chunks[i][1]);
            Assert.Equal(chunkSizes.Length, chunks[i][2]);
        }
        // Joined in order of arrival, without sorting: the loop above has shown that the indexes
        // arrive as 0, 1, 2 and so on.
        Assert.Equal(message, chunks.SelectMany(c => c[3..]).ToArray());
    }

    /// <summary>
    /// The id is one byte, and 257 messages are just enough to pass its end: ids 1 to 255, then 0,
    /// then 1 again. Zero is an ordinary id after the wrap.
    /// </summary>
    [Fact]
    public void TestChunkedMessageIdsCountUpAndWrapFrom255To0()
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        for (int i = 0; i < 257; i++)
            harness.Connection.SendData(Pattern(1200), KcpChannel.Reliable);
        // 1200 bytes make two chunks, 1171 + 29, so 514 are expected. The comparison is exact, so
        // surplus chunks that arrive before it is first met would make the wait fail.
        harness.StepUntil(() => harness.Peer.Contents(KcpHeader.Chunk).Count() == 2 * 257, "all chunks");

        // Only chunks with index 0 are kept, which gives one id per message in sending order.
        var ids = harness.Peer.Contents(KcpHeader.Chunk).Where(c => c[1] == 0).Select(c => (int)c[0]).ToList();
        Assert.Equal(Enumerable.Range(1, 255).Concat([0, 1]), ids);
    }

    // Item sizes → the reliable messages that carry them: B = one batch of these items, D = a Data message,
    // C = chunks of these data sizes.
    [Theory]
    [InlineData(new[] { 500, 500, 300 }, "B:500,500|B:300")]
    [InlineData(new[] { 1172 }, "B:1172")]
    [InlineData(new[] { 585, 584 }, "B:585,584")]
    [InlineData(new[] { 585, 585 }, "B:585|B:585")]
    [InlineData(new[] { 1173 }, "D:1173")]
    [InlineData(new[] { 100, 1200, 100 }, "B:100|C:1171,29|B:100")]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, "B:1,2,3,4,5")]
    public void TestBatchesPackItemsUpToTheReliableMessageSize(int[] itemSizes, string expected)
    {
        // A batch message costs one header byte plus three length bytes per item. 585 and 584 give
        // 1 + 588 + 587 = 1176 and share a batch; 585 twice gives 1177 and needs two. A lone 1172
        // also reaches 1176, while 1173 no longer fits a batch and goes out as Data.
        using var harness = new KcpConnectionHarness().Authenticate();
        // Seeding by position gives items of equal size different bytes, so the final comparison
        // also catches swapped items.
        var items = itemSizes.Select((size, i) => new ArraySegment<byte>(Pattern(size, seed: i))).ToList();

        harness.Connection.SendBatchReliable(items);
        harness.StepUntil(() => harness.Peer.WaitSnd == 0 && harness.Connection.WaitSnd == 0, "sent and acknowledged");
        harness.Step();

        var carried = new List<byte[]>();
        var shape = new List<string>();
        // Handshakes and pings are recorded in the same list and are skipped, as they would
        // disturb the expected shape.
        foreach (var message in harness.Peer.Received.Where(m => m[0] is (byte)KcpHeader.Batch or (byte)KcpHeader.Data or (byte)KcpHeader.Chunk))
        {
            var content = message[1..];
            switch ((KcpHeader)message[0])
            {
                case KcpHeader.Batch:
                    var sizes = new List<int>();
                    // Walks the items up to the end of the content. Each starts with its length in
                    // three bytes, lowest first: 500 arrives as F4 01 00. A wrong length would
                    // misplace every later item or run past the array.
                    for (int offset = 0; offset < content.Length;)
                    {
                        int length = content[offset] | content[offset + 1] << 8 | content[offset + 2] << 16;
                        carried.Add(content[(offset + 3)..(offset + 3 + length)]);
                        sizes.Add(length);
                        offset += 3 + length;
                    }
                    // The whole message counts here, header byte included, not just the content
                    // that was parsed.
                    Assert.True(message.Length <= KcpConnection.MAX_KCP_MESSAGE_SIZE);
                    shape.Add("B:" + string.Join(",", sizes));
                    break;
                case KcpHeader.Data:
                    carried.Add(content);
                    shape.Add("D:" + content.Length);
                    break;
                default:
                    // Index 0 opens a new entry and later chunks extend the last one, so 1200
                    // bytes grow from "C:1171" to "C:1171,29". This relies on the chunks of one
                    // message arriving in order with nothing between them.
                    if (content[1] == 0) shape.Add("C:");
                    shape[^1] += (content[1] == 0 ? "" : ",") + (content.Length - 3);
                    if (content[1] == 0) carried.Add(content[3..]);
                    else carried[^1] = [.. carried[^1], .. content[3..]];
                    break;
            }
        }
        Assert.Equal(expected, string.Join("|", shape));
        // Besides the shape, the bytes of the items must come out complete and in their original
        // order, whichever kind of message carried them.
        Assert.Equal(items.Select(i => i.ToArray()), carried);
    }

    [Fact]
    public void TestAnEmptyBatchSendsNothing()
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        harness.Connection.SendBatchReliable([]);
        // Two steps give anything that was queued by mistake the time to reach the peer before its
        // absence is asserted.
        harness.Step();
        harness.Step();
        Assert.DoesNotContain(harness.Peer.Received, m => m[0] == (byte)KcpHeader.Batch);
        Assert.True(harness.Log.Has(LogLevel.Warning, "KcpConnection: tried sending empty batch"));
    }

    /// <summary>
    /// Builds chunk content without checking it, so tests can also produce impossible headers. The
    /// KcpHeader byte is not part of it; the peer's Send puts that in front.
    /// </summary>
    private static byte[] ChunkContent(byte id, byte index, byte count, byte[] data) => [id, index, count, .. data];

    // Chunks of one 2,400-byte body: (index, data bytes [from, to)).
    private static byte[] BodyChunk(byte[] body, byte id, byte index, byte count) =>
        ChunkContent(id, index, count, body[(index * 1171)..Math.Min(body.Length, (index + 1) * 1171)]);

    /// <summary>
    /// The 2,400 bytes split into 1171, 1171 and 58. The orders cover the short last chunk arriving
    /// last, first and in the middle, so rebuilding has to place data by index and finish on the
    /// number of chunks received, not on seeing the last index.
    /// </summary>
    [Theory]
    [InlineData(KcpHeader.Chunk, new byte[] { 0, 1, 2 }, false)]
    [InlineData(KcpHeader.Chunk, new byte[] { 2, 0, 1 }, false)]
    [InlineData(KcpHeader.CompressedChunk, new byte[] { 1, 2, 0 }, true)]
    public void TestChunksFromTheServerAreRebuiltAsOneTransportMessage(KcpHeader header, byte[] order, bool compressed)
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        var body = Pattern(2400, seed: 3);
        foreach (var index in order)
            harness.Peer.Send(header, BodyChunk(body, 9, index, 3));

        harness.StepUntil(() => harness.Data.Count == 1, "message rebuilt");

        var (bytes, channel, isCompressed) = harness.Data[0];
        // The callback gets the form of an unchunked transport message: one code byte, the body
        // length in four bytes, lowest first, then the body. The chunks carried only the body, so
        // these five bytes are added during rebuilding.
        Assert.Equal((byte)KcpOpCode.VarnoResponse, bytes[0]);
        Assert.Equal(2400, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1)));
        Assert.Equal(body, bytes[5..]);
        Assert.Equal(KcpChannel.Reliable, channel);
        Assert.Equal(compressed, isCompressed);
        Assert.True(harness.Connection.Connected);
    }

    /// <summary>
    /// Each row breaks one rule of the chunk header or its data size. Rows with two chunks start
    /// with an acceptable one or with the short chunk itself, and the reliable channel delivers
    /// them in the order listed.
    /// </summary>
    public static TheoryData<string, byte[][]> MalformedChunks => new()
    {
        { "no data", [[1, 0, 1]] },
        { "count 0", [ChunkContent(1, 0, 0, Pattern(10))] },
        { "index = count", [ChunkContent(1, 2, 2, Pattern(10))] },
        { "short chunk before the last", [ChunkContent(1, 0, 2, Pattern(100)), ChunkContent(1, 1, 2, Pattern(10))] },
        { "index twice", [ChunkContent(1, 0, 3, Pattern(1171)), ChunkContent(1, 0, 3, Pattern(1171))] },
        { "count changes", [ChunkContent(1, 0, 3, Pattern(1171)), ChunkContent(1, 1, 2, Pattern(5))] },
        { "more data than a chunk holds", [ChunkContent(1, 0, 1, Pattern(1172))] },
    };

    [Theory]
    [MemberData(nameof(MalformedChunks))]
    public void TestMalformedChunksDisconnect(string what, byte[][] chunks)
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        foreach (var chunk in chunks) harness.Peer.Send(KcpHeader.Chunk, chunk);

        harness.StepUntil(() => harness.Disconnected == 1, what);

        // Nothing may be passed on, not even the part of a message that arrived before the bad
        // chunk.
        Assert.Empty(harness.Data);
        Assert.Equal(KcpConnection.KcpState.Disconnected, harness.Connection.State);
        Assert.False(harness.Connection.Connected);
    }

    // What the server sends, before or after the handshake, and whether the connection survives it.
    [Theory]
    [InlineData(false, (byte)KcpHeader.Data, 1, false)]
    [InlineData(false, (byte)KcpHeader.Chunk, 4, false)]
    [InlineData(false, (byte)KcpHeader.Batch, 4, false)]
    [InlineData(false, (byte)KcpHeader.None, 0, false)]
    [InlineData(false, (byte)KcpHeader.Ping, 0, true)]
    [InlineData(false, (byte)KcpHeader.Disconnect, 0, false)]
    [InlineData(true, (byte)KcpHeader.Handshake, 0, false)]
    [InlineData(true, (byte)KcpHeader.Data, 0, false)]
    [InlineData(true, (byte)KcpHeader.Disconnect, 0, false)]
    [InlineData(true, (byte)KcpHeader.Batch, 4, true)]
    [InlineData(true, (byte)KcpHeader.None, 0, true)]
    [InlineData(true, 99, 3, true)]
    public void TestReliableMessagesByState(bool authenticated, byte header, int contentLength, bool survives)
    {
        using var harness = new KcpConnectionHarness();
        if (authenticated) harness.Authenticate();
        else
        {
            // Must be set before the first step, because the peer answers a handshake in the same
            // pump that receives it. Waiting for that handshake is needed too: until a datagram
            // has arrived the peer knows no address and its sends are dropped.
            harness.Peer.AnswerHandshake = false;
            harness.StepUntil(() => harness.Peer.Received.Count > 0, "handshake received");
        }

        // Pattern(4) is 0, 7, 14, 21. Read as a chunk that is id 0, index 7, count 14 and one data
        // byte.
        harness.Peer.Send(header, Pattern(contentLength));
        // An empty queue shows that the connection's engine took the message in; the two further
        // steps leave time for a resulting disconnect to show.
        harness.StepUntil(() => harness.Peer.WaitSnd == 0, "message acknowledged");
        harness.Step();
        harness.Step();

        Assert.Equal(survives ? 0 : 1, harness.Disconnected);
        // Surviving is not the same as being connected: the ping before the handshake leaves the
        // connection alive, yet Connected stays false.
        Assert.Equal(survives ? authenticated : false, harness.Connection.Connected);
        Assert.Empty(harness.Data);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, false)]
    public void TestUnreliableDatagramsReachTheTransportOnlyOnceAuthenticated(bool authenticated, int delivered, bool survives)
    {
        using var harness = new KcpConnectionHarness();
        if (authenticated) harness.Authenticate();
        else
        {
            harness.Peer.AnswerHandshake = false;
            harness.StepUntil(() => harness.Peer.Received.Count > 0, "handshake received");
        }

        // This datagram leaves at once, outside a step, so the next tick may run before it is
        // readable. That step then waits for it, and the second step's tick reads it; one step
        // would not be enough.
        harness.Peer.SendDatagram(KcpChannel.Unreliable, [7, 8, 9]);
        harness.Step();
        harness.Step();

        Assert.Equal(delivered, harness.Data.Count(d => d.Channel == KcpChannel.Unreliable && d.Bytes.SequenceEqual(new byte[] { 7, 8, 9 })));
        Assert.Equal(survives ? 0 : 1, harness.Disconnected);
    }

    // Drops the payload of every data segment that carries only the marker byte, as a peer's engine sends an
    // empty message; notes each datagram's segments as (command, payload length).
    private static byte[] EmptyTheMarker(byte[] datagram, byte marker, List<List<(byte Command, int Length)>> seen)
    {
        var output = new List<byte>();
        var shape = new List<(byte, int)>();
        // A datagram can hold several segments, each with a 24-byte header: the command is at
        // offset 4 and the payload length at offset 20, lowest byte first. In KCP command 81
        // carries data and 82 is an acknowledgement.
        for (int at = 0; at + 24 <= datagram.Length;)
        {
            byte command = datagram[at + 4];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(at + 20));
            var segment = datagram.AsSpan(at, 24 + length).ToArray();
            if (command == 81 && length == 1 && segment[24] == marker)
            {
                segment = segment[..24];
                // The header's length has to become 0 together with the cut, or the receiver would
                // take the next segment's header for payload.
                BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(20), 0);
            }
            output.AddRange(segment);
            shape.Add((command, segment.Length - 24));
            // Advances by the length read from the input, since a segment that was emptied still
            // takes up its old size there.
            at += 24 + length;
        }
        seen.Add(shape);
        return output.ToArray();
    }

    [Fact]
    public void TestAnEmptyMessageAmongAcksAndDataIsTakenAndTheConnectionGoesOn()
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        const byte marker = 0xee;
        var datagrams = new List<List<(byte Command, int Length)>>();
        // Installed after the handshake, so only later datagrams are noted. It sees
        // retransmissions as well, so the marker byte never reaches the connection.
        harness.Peer.Rewrite = datagram => EmptyTheMarker(datagram, marker, datagrams);

        // Something for the peer to acknowledge in the datagram that carries its data and the empty message.
        harness.Connection.SendData(Pattern(10), KcpChannel.Reliable);
        // Both messages are queued before the next step, so the pump that reads the connection's
        // message can flush its acknowledgement, this data and the empty message together.
        harness.Peer.Send(KcpHeader.Data, Pattern(5, seed: 1));
        harness.Peer.Send(marker, []);
        harness.StepUntil(() => harness.Data.Count == 1, "the data beside the empty message");
        harness.Peer.Send(KcpHeader.Data, Pattern(6, seed: 2));
        // Reliable messages are delivered in order, so this second message gets through only if
        // the empty one was taken off the receive queue and did not block it.
        harness.StepUntil(() => harness.Data.Count == 2, "data after the empty message");
        harness.StepUntil(() => harness.Peer.WaitSnd == 0 && harness.Connection.WaitSnd == 0, "everything acknowledged");

        // Proves that the intended mix occurred in one datagram: an acknowledgement, a 6-byte
        // segment (header byte plus 5 bytes) and the emptied one. Without this the test could pass
        // on separate datagrams.
        Assert.Contains(datagrams, d => d.Contains(((byte)82, 0)) && d.Contains(((byte)81, 6)) && d.Contains(((byte)81, 0)));
        Assert.Equal([Pattern(5, seed: 1), Pattern(6, seed: 2)], harness.Data.Select(d => d.Bytes));
        Assert.Equal(Pattern(10), Assert.Single(harness.Peer.Contents(KcpHeader.Data)));
        Assert.Equal(0, harness.Disconnected);
        Assert.True(harness.Connection.Connected);
        Assert.False(harness.Log.Has(LogLevel.Warning, "KCP Input failed"));
    }

    [Fact]
    public void TestAnUnknownChannelIsIgnored()
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        harness.Peer.SendRawDatagram([9, 1, 2, 3]);
        // As with any datagram sent outside a step, the first step makes sure it is readable and
        // the second reads it.
        harness.Step();
        harness.Step();
        Assert.True(harness.Connection.Connected);
        Assert.True(harness.Log.Has(LogLevel.Warning, "Invalid KCP channel header: 9"));
    }

    [Fact]
    public void TestWithoutAHandshakeTheConnectionEndsAfterTheAuthenticationTimeout()
    {
        using var harness = new KcpConnectionHarness(timeout: 3000, authenticationTimeout: 5000);
        // Not even acknowledgements: any datagram would count as a sign of life.
        harness.Peer.Deaf = true;
        harness.StepUntil(() => harness.Disconnected == 1, "timed out", maxMs: 6000);

        // Until the handshake is answered the 5000 ms limit applies, not the shorter 3000 ms one.
        // The extra 10 ms allow for the length of one step.
        Assert.InRange(harness.NowMs, 5000u, 5010u);
        Assert.Equal(0, harness.Authenticated);
        Assert.True(harness.Log.Has(LogLevel.Warning, "KCP: Connection timed out after not receiving any message for 5000ms."));
    }

    [Fact]
    public void TestAnAuthenticatedConnectionEndsOnceThreePingsWentUnanswered()
    {
        using var harness = new KcpConnectionHarness(timeout: 3000).Authenticate();
        harness.Peer.Deaf = true;
        // Taken after the handshake, because the silence counts from here and not from the start
        // of the clock.
        uint silentFrom = harness.NowMs;

        harness.StepUntil(() => harness.Disconnected == 1, "timed out", maxMs: 6000);

        // More than 3000 ms of silence, and the third unanswered ping (one per second) went out before.
        Assert.InRange(harness.NowMs - silentFrom, 3000u, 4000u);
        Assert.True(harness.Log.Has(LogLevel.Warning, "KCP: Connection timed out after not receiving any message for 3000ms."));
    }

    [Fact]
    public void TestAnsweredPingsKeepTheConnectionAndMeasureTheRoundTrip()
    {
        using var harness = new KcpConnectionHarness(timeout: 3000).Authenticate();
        // 2000 steps of 10 ms are 20 virtual seconds, so one ping per second gives about 20; the
        // range allows one more or less at the edges.
        for (int i = 0; i < 2000; i++) harness.Step();

        Assert.True(harness.Connection.Connected);
        Assert.InRange(harness.Peer.Contents(KcpHeader.Ping).Count(), 19, 21);
        // Lock-step: the answer comes one 10 ms step after the ping.
        Assert.Equal(10u, harness.Connection.PingTime);
    }

    // The server still sends, so no time-out comes, but it acknowledges nothing: after 40 transmissions of the
    // same segment the engine gives the link up.
    [Fact]
    public void TestALinkThatNeverAcknowledgesIsDeclaredDead()
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        harness.Peer.Deaf = true;
        harness.Peer.KeepAlive = true;
        harness.Connection.SendData(Pattern(10), KcpChannel.Reliable);

        // The peer's sign of life comes once per step, so the step must stay well below the
        // default 3000 ms time-out. Steps of a second also keep a budget of one virtual hour to
        // about 3,600 rounds.
        harness.StepUntil(() => harness.Disconnected == 1, "dead link", maxMs: 3_600_000, stepMs: 1000);

        Assert.True(harness.Log.Has(LogLevel.Warning, "KCP Connection dead_link detected: a message was retransmitted 40 times without ack."));
        // Rules out the other way to end, so the disconnect is known to come from the missing
        // acknowledgements.
        Assert.False(harness.Log.Has(LogLevel.Warning, "KCP: Connection timed out"));
    }

    [Theory]
    [InlineData(9000, false)]
    [InlineData(10_000, true)]
    public void TestAConnectionThatCannotKeepUpIsChoked(int messages, bool choked)
    {
        using var harness = new KcpConnectionHarness().Authenticate();
        // With nothing acknowledged the send queue cannot shrink, so its length follows from the
        // number of messages sent. The two rows place the limit above 9,000 and at no more than
        // 10,000.
        harness.Peer.Deaf = true;
        for (int i = 0; i < messages; i++) harness.Connection.SendData(Pattern(20), KcpChannel.Reliable);

        harness.Step();

        Assert.Equal(choked ? 1 : 0, harness.Disconnected);
        Assert.Equal(choked, harness.Log.Has(LogLevel.Warning, "KCP: disconnecting connection because it can't process data fast enough."));
    }

    [Fact]
    public void TestDisconnectSaysGoodbyeAndReportsOnce()
    {
        using var harness = new KcpConnectionHarness().Authenticate();

        harness.Connection.Disconnect();
        harness.Connection.Disconnect();
        // The peer is pumped by hand and the connection is not ticked again, so the goodbye must
        // already have left during Disconnect.
        harness.Peer.WaitReadable();
        harness.Peer.Pump(harness.NowMs);

        Assert.Equal(1, harness.Disconnected);
        Assert.Single(harness.Peer.Contents(KcpHeader.Disconnect));
        // Sending after the end must neither throw nor go unnoticed: it leaves a warning in the
        // log.
        harness.Connection.SendData(Pattern(5), KcpChannel.Reliable);
        Assert.True(harness.Log.Has(LogLevel.Warning, "KcpConnection: tried sending while disconnected"));
    }
}
