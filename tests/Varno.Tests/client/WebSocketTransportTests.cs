/*
 * Runs a real WebSocketTransport over a ScriptedWrapper, covering frame encoding, send pacing, the
 * watchdog, the heartbeat and closing. The nested Rig gives the transport the host's virtual clock
 * and records its notifications, and its Open performs the connect handshake that most tests begin
 * with. Sending and receiving go on in background tasks, so tests first wait for a visible effect,
 * such as a frame count or an armed watchdog, and only then advance the clock; advancing earlier
 * would measure from the wrong moment.
 */
using Corvane.Varno;

namespace Varno.Tests.Client;

/// <summary>The WebSocket transport over a scripted wrapper: frames, pacing, watchdog and failure handling.</summary>
[Collection("VarnoClient")]
public sealed class WebSocketTransportTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = ClientHost.StartOffline();
            Config = Host.Config("ws://127.0.0.1:1/", "ws://127.0.0.1:2/");
            // With the host's clock as time provider, the transport's delays elapse when a test
            // advances it, not in real time.
            Transport = new WebSocketTransport(Config, VarnoServices.Analytics.GetTracker(""), new TransportSettings { TimeProvider = Host.Clock });
            Wrapper = new ScriptedWrapper(Transport.Settings);
            Transport.WrapperFactory = () => Wrapper;
            Transport.ConnectionOpenedHandler = _ => Opened++;
            // Closing may be notified from a background task, so the counter is incremented
            // atomically and read with a volatile read. Received is locked for the same reason.
            Transport.ConnectionClosedHandler = _ => Interlocked.Increment(ref closed);
            Transport.MessageReceivedHandler = m => { lock (Received) Received.Add(m); };
        }

        private int closed;

        public ClientHost Host { get; }
        public VarnoConfig Config { get; }
        public WebSocketTransport Transport { get; }
        public ScriptedWrapper Wrapper { get; }
        public int Opened { get; private set; }
        public int Closed => Volatile.Read(ref closed);
        public List<VarnoObject?> Received { get; } = new();

        /// <summary>
        /// Connect reaches the wrapper a little later, so Open waits for the recorded address
        /// before raising the opened event; opening sooner would precede the connect it answers.
        /// </summary>
        public void Open()
        {
            Transport.Connect();
            Assert.True(Host.Run(() => Wrapper.Urls.Count == 1, virtualMs: 0));
            Wrapper.Open();
        }

        public bool WaitFrames(int count) => Host.Run(() => Wrapper.FrameCount >= count, virtualMs: 0);

        /// <summary>Waits until the watchdog of the last send has started its wait, which the clock is then measured from.</summary>
        public bool WaitArmed(int count) => Host.Run(() => Transport.WatchdogsArmed >= count, virtualMs: 0);

        public void Dispose()
        {
            Transport.Dispose();
            Host.Dispose();
        }
    }

    private static VarnoObject Envelope(int dataLength) =>
        new() { ["t"] = "attr.set", ["data"] = new VarnoObject { ["s"] = new string('x', dataLength) }, ["id"] = 1 };

    // The envelope whose MessagePack encoding is exactly this long.
    private static VarnoObject EnvelopeOfEncodedLength(int length)
    {
        var buffer = Array.Empty<byte>();
        // The overhead is measured on a slightly longer text than the one finally used. That works
        // while both lengths take the same size of MessagePack string prefix, and the assertion
        // below stops the test if they do not.
        var overhead = new MessagePackSerializerNonAlloc().Serialize(ref buffer, Envelope(length)).Count - length;
        var envelope = Envelope(length - overhead);
        Assert.Equal(length, new MessagePackSerializerNonAlloc().Serialize(ref buffer, envelope).Count);
        return envelope;
    }

    /// <summary>
    /// The two lengths sit on either side of the limit: 13,311 bytes go out plain, 13,312 is the
    /// first length to be compressed.
    /// </summary>
    [Theory]
    [InlineData(13_311, false)]
    [InlineData(13_312, true)]
    public void Envelopes_from_the_threshold_on_go_compressed_behind_their_header(int encodedLength, bool compressed)
    {
        using var rig = new Rig();
        var envelope = EnvelopeOfEncodedLength(encodedLength);

        var frame = rig.Host.Wait(rig.Transport.EncodeAsync(envelope));

        Assert.Equal(compressed, frame[0] == 0xAA && frame[1] == 0xBB);
        if (!compressed) Assert.Equal(encodedLength, frame.Length);
        // Decode has to accept both forms, so the round trip is checked for the plain and the
        // compressed frame alike.
        var decoded = rig.Transport.Decode(frame)!;
        Assert.Equal(((VarnoObject)envelope["data"]!)["s"], ((VarnoObject)decoded["data"]!)["s"]);
        Assert.Equal(("attr.set", 1), ((string)decoded["t"]!, (int)decoded["id"]!));
    }

    [Fact]
    public void A_batch_frame_holds_each_envelope_behind_its_three_byte_length()
    {
        using var rig = new Rig();
        rig.Open();
        // {"t": text} encodes as 4 bytes plus the text.
        var envelopes = new[] { 6, 16, 26 }.Select(n => new VarnoObject { ["t"] = new string('m', n) }).ToList();

        rig.Transport.SendBatch(envelopes);

        Assert.True(rig.WaitFrames(1));
        var frame = rig.Wrapper.Frames[0];
        // The texts of 6, 16 and 26 characters encode to 10, 20 and 30 bytes, so the frame is 2
        // header bytes + 3 × 3 length bytes + 60 = 71. Lengths are little-endian: 0A at offset 2,
        // 14 (20) at 15 and 1E (30) at 38. Offset 41 then starts the third envelope with 0x81, a
        // map of one entry.
        Assert.Equal(71, frame.Length);
        Assert.Equal(new byte[] { 0xAA, 0xBC, 0x0A, 0x00, 0x00 }, frame[..5]);
        Assert.Equal(new byte[] { 0x14, 0x00, 0x00 }, frame[15..18]);
        Assert.Equal(new byte[] { 0x1E, 0x00, 0x00 }, frame[38..41]);
        Assert.Equal(0x81, frame[41]);
    }

    [Fact]
    public void Ten_envelopes_sent_at_once_leave_one_per_100_ms()
    {
        using var rig = new Rig();
        rig.Open();
        for (var i = 0; i < 10; i++) rig.Transport.SendMessage(Envelope(4));

        Assert.True(rig.WaitFrames(1));
        for (var sent = 2; sent <= 10; sent++)
        {
            // Checking at 90 ms and again at 100 ms pins the pace from both sides: no frame leaves
            // early and none is late. The first leaves without waiting, so frame n is due at (n -
            // 1) × 100 ms.
            rig.Host.Advance(90, step: 90);
            Assert.Equal(sent - 1, rig.Wrapper.FrameCount);
            rig.Host.Advance(10, step: 10);
            Assert.True(rig.WaitFrames(sent), $"frame {sent} did not leave at {sent - 1}00 ms");
        }
    }

    [Fact]
    public void Concurrent_first_sends_start_one_loop_and_lose_nothing()
    {
        using var rig = new Rig();
        rig.Open();
        Parallel.For(0, 40, _ => rig.Transport.SendMessage(Envelope(1)));
        Assert.True(rig.WaitFrames(1));
        for (var sent = 2; sent <= 40; sent++)
        {
            rig.Host.Advance(100, step: 100);
            Assert.True(rig.WaitFrames(sent), $"only {rig.Wrapper.FrameCount} of 40 left");
        }
        // The extra time gives a duplicated frame the chance to appear, as the waits above accept
        // a count that is too high.
        rig.Host.Advance(500, step: 100);
        Assert.Equal(40, rig.Wrapper.FrameCount);
    }

    /// <summary>
    /// 0x80 is an empty MessagePack map in a single byte, and the second message has no bytes at
    /// all; neither counts as an answer. The last is the five-byte map {"t": "x"}.
    /// </summary>
    public static TheoryData<byte[], bool> WatchdogMessages() => new()
    {
        { [0x80], false },
        { [], false },
        { [0x81, 0xA1, (byte)'t', 0xA1, (byte)'x'], true },
    };

    [Theory]
    [MemberData(nameof(WatchdogMessages))]
    public void Only_a_message_of_more_than_one_byte_reaches_the_client_and_calms_the_watchdog(byte[] message, bool counts)
    {
        using var rig = new Rig();
        rig.Open();
        rig.Transport.SetLoggedIn(true);
        rig.Wrapper.PongAnswer = null;
        rig.Transport.SendMessage(Envelope(4));
        Assert.True(rig.WaitArmed(1));

        rig.Host.Advance(2000);
        rig.Wrapper.Deliver(message);
        if (counts) Assert.True(rig.Host.Run(() => rig.Received.Count == 1, virtualMs: 0));
        // 2000 + 3100 = 5100 ms after the send, just past the watchdog's 5000 ms, so it has fired
        // unless the message calmed it.
        rig.Host.Advance(3100);

        if (counts) Assert.False(rig.Host.Logged("Bad connection detected"));
        else Assert.True(rig.Host.Run(() => rig.Transport.BadConnection, virtualMs: 0));
        Assert.Equal(counts ? 1 : 0, rig.Received.Count);
    }

    public static TheoryData<bool?, int> PongCases() => new()
    {
        { true, 0 },
        { false, 1 },
    };

    [Theory]
    [MemberData(nameof(PongCases))]
    public void After_5000_ms_without_an_answer_the_watchdog_pings_and_a_missing_pong_closes(bool? pong, int closes)
    {
        using var rig = new Rig();
        rig.Open();
        rig.Transport.SetLoggedIn(true);
        // Logging in causes a ping of its own. Waiting for it here lets it get the default pong,
        // so that PongAnswer affects only the watchdog's ping, the second one.
        Assert.True(rig.Host.Run(() => rig.Wrapper.Pings == 1, virtualMs: 0));
        rig.Wrapper.PongAnswer = pong;
        rig.Transport.SendMessage(Envelope(4));
        Assert.True(rig.WaitArmed(1));

        // At 4900 ms the watchdog must still be silent; the next 200 ms take it past 5000 ms.
        rig.Host.Advance(4900);
        Assert.Equal(1, rig.Wrapper.Pings);
        rig.Host.Advance(200);
        Assert.True(rig.Host.Run(() => rig.Wrapper.Pings == 2, virtualMs: 0));
        Assert.True(rig.Host.Run(() => rig.Closed == closes && rig.Host.Logged(pong == true ? "pong received" : "Disconnect detected"), virtualMs: 0));
        // One more second shows that a missing pong closes once and not repeatedly.
        rig.Host.Advance(1000);
        Assert.Equal(closes, rig.Closed);
        Assert.Equal(pong != true, rig.Transport.BadConnection);
    }

    [Fact]
    public void The_heartbeat_counts_its_30_s_from_a_messages_arrival_not_from_when_the_client_has_handled_it()
    {
        using var rig = new Rig();
        using var handling = new ManualResetEventSlim();
        using var handled = new ManualResetEventSlim();
        // Replaces the Rig's handler with one that signals its start and then blocks until
        // released, which imitates a slow client.
        rig.Transport.MessageReceivedHandler = _ =>
        {
            handling.Set();
            handled.Wait(TimeSpan.FromSeconds(15));
        };
        try
        {
            rig.Open();
            rig.Transport.SetLoggedIn(true);
            Assert.True(rig.Host.Run(() => rig.Wrapper.Pings == 1, virtualMs: 0));
            rig.Host.Advance(10_000);

            rig.Wrapper.Deliver([0x81, 0xA1, (byte)'t', 0xA1, (byte)'x']);
            Assert.True(handling.Wait(TimeSpan.FromSeconds(15)), "the message never reached the handler");
            // The client is still busy with the message when 30 s have passed since the first ping.
            rig.Host.Advance(21_000);
            Assert.Equal(1, rig.Wrapper.Pings);
        }
        finally
        {
            // Released even when an assertion fails, so the receiving task is not left blocked
            // while the Rig is disposed.
            handled.Set();
        }
        // 30 s after the arrival, not after the handling, the next ping goes out.
        Assert.True(rig.Host.Run(() => rig.Wrapper.Pings == 2, virtualMs: 14_000));
    }

    [Fact]
    public void A_failing_send_closes_the_connection_instead_of_losing_the_queue()
    {
        using var rig = new Rig();
        rig.Open();
        rig.Wrapper.FailSends = true;

        // Two messages are queued, yet the connection must close only once. The exception is
        // thrown inside the background send loop, so its effects are waited for and SendMessage
        // itself does not fail.
        rig.Transport.SendMessage(Envelope(4));
        rig.Transport.SendMessage(Envelope(4));

        Assert.True(rig.Host.Run(() => rig.Closed == 1, virtualMs: 0));
        Assert.True(rig.Host.Run(() => rig.Host.AnalyticsErrors.Contains("WebSocket SendTask error"), virtualMs: 0));
        Assert.True(rig.Host.Logged("[] SendTask Exception: System.IO.IOException: broken pipe"));
    }

    /// <summary>
    /// The second column is the expected index into the two configured addresses, starting from 0:
    /// a connect that never opened moves on to 1, a drop after opening stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Closing_before_opening_moves_to_the_next_address_and_a_drop_keeps_it(bool openFirst, int index)
    {
        using var rig = new Rig();
        rig.Transport.Connect();
        Assert.True(rig.Host.Run(() => rig.Wrapper.Urls.Count == 1, virtualMs: 0));
        if (openFirst) rig.Wrapper.Open();

        rig.Wrapper.Close();

        Assert.Equal(1, rig.Closed);
        Assert.False(rig.Transport.Started);
        Assert.Equal(index, rig.Config.WebSocketUrlIndex);
    }

    [Fact]
    public void Disconnect_and_dispose_send_no_notification()
    {
        using var rig = new Rig();
        rig.Open();
        rig.Transport.Disconnect();
        Assert.False(rig.Transport.ConnectionEstablished);
        rig.Transport.Dispose();
        // The socket's own close event may arrive after disposal; by then the handler is gone and
        // nothing is counted.
        rig.Wrapper.Close();
        Assert.Equal(0, rig.Closed);
        Assert.Null(rig.Transport.ConnectionClosedHandler);
    }

    [Fact]
    public void A_message_larger_than_the_buffer_grows_it_once()
    {
        using var rig = new Rig();
        Assert.Equal(10_240, rig.Transport.SerializationBufferLength);
        rig.Config.CompressionEnabled = false;
        // 12,000 characters do not fit the initial 10,240 bytes, so the first encoding has to
        // enlarge the buffer. The second, equal one must reuse it at the same length.
        rig.Host.Wait(rig.Transport.EncodeAsync(Envelope(12_000)));
        var grown = rig.Transport.SerializationBufferLength;
        Assert.True(grown > 12_000);
        rig.Host.Wait(rig.Transport.EncodeAsync(Envelope(12_000)));
        Assert.Equal(grown, rig.Transport.SerializationBufferLength);
    }
}
