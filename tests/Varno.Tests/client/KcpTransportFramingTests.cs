/*
 * Checks how KcpTransport turns envelopes into transport messages and back, without a network.
 * Encode is called on envelopes padded to an exact encoded size, and its code byte, length field
 * and body are compared byte by byte. Decode is fed server messages assembled by hand, including
 * ones whose length field does not fit. The length field differs by direction: outgoing it counts
 * the body plus its own four bytes, incoming the body alone.
 */
using System.Buffers.Binary;
using Corvane.Varno;

namespace Varno.Tests.Client;

/// <summary>The transport messages of the KCP transport, byte for byte, both ways.</summary>
[Collection("VarnoClient")]
public sealed class KcpTransportFramingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already started when the
    /// constructor asks VarnoServices for a tracker.
    /// </summary>
    private readonly ClientHost host = ClientHost.StartOffline();
    private readonly KcpTransport transport;

    public KcpTransportFramingTests()
    {
        var config = new VarnoConfig();
        config.Initialize(new VarnoObject { ["client_key"] = ClientHost.ClientKey });
        transport = new KcpTransport(config, VarnoServices.Analytics.GetTracker(""));
    }

    public void Dispose() => host.Dispose();

    private static int EncodedSize(VarnoObject envelope)
    {
        // Passed by reference, so the serializer can swap in a larger buffer when 64 bytes are too
        // few. The size is therefore taken from the returned segment, not from the buffer.
        var buffer = new byte[64];
        return new MessagePackSerializerNonAlloc(_ => { }).Serialize(ref buffer, envelope).Count;
    }

    // An envelope whose MessagePack encoding is exactly <paramref name="size"/> bytes; its padding repeats one
    // letter, which deflates to almost nothing.
    private static VarnoObject EnvelopeOfSize(int size)
    {
        // Searches upwards from 40 bytes below the target, which leaves room for keys, other
        // values and length prefixes; size 100 starts with a padding of 60. Where the string's own
        // length prefix widens, the encoding grows by more than one byte, so a size can be skipped
        // and end in the exception.
        for (int pad = Math.Max(0, size - 40); pad <= size; pad++)
        {
            var envelope = new VarnoObject { ["t"] = "attr.set", ["id"] = 3, ["p"] = new string('a', pad) };
            if (EncodedSize(envelope) == size) return envelope;
        }
        throw new InvalidOperationException($"no envelope of {size} bytes");
    }

    [Fact]
    public void TestASingleEnvelopeGoesOutWithCodeAndBodyLengthPlusFour()
    {
        var envelope = EnvelopeOfSize(100);

        var message = transport.Encode(envelope, withLength: true).ToArray();

        Assert.Equal(105, message.Length);
        // 0x68 is 104: the 100-byte body plus the four bytes of the length field. The code byte is
        // not counted.
        Assert.Equal(new byte[] { 4, 0x68, 0, 0, 0 }, message[..5]);
        Assert.Equal(envelope, MessagePackDeserializer.Parse(message[5..]) as VarnoObject);
    }

    // Encoded size → whether it goes compressed, with the default threshold of 13,312 bytes counted with the
    // prefix: five bytes for a single message, one for a batch item.
    [Theory]
    [InlineData(13_306, true, false)]
    [InlineData(13_307, true, true)]
    [InlineData(13_310, false, false)]
    [InlineData(13_311, false, true)]
    public void TestCompressionStartsAtTheThresholdPrefixIncluded(int encodedSize, bool withLength, bool compressed)
    {
        // The rows sit on both sides of the threshold. With the length, 13,306 + 5 = 13,311 stays
        // plain and 13,307 + 5 = 13,312 is compressed; as a batch item, with one byte in front,
        // 13,310 stays plain and 13,311 is compressed.
        var envelope = EnvelopeOfSize(encodedSize);

        var message = transport.Encode(envelope, withLength).ToArray();

        int bodyOffset = withLength ? 5 : 1;
        Assert.Equal(compressed ? 6 : 4, message[0]);
        // Message length minus the code byte equals body plus four, and for a compressed message
        // that body is the deflated one.
        if (withLength) Assert.Equal(message.Length - 1, BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(1)));
        var body = message[bodyOffset..];
        if (compressed)
        {
            Assert.True(body.Length < encodedSize / 10);
            body = new VarnoMessageCompressor().Decompress(body).ToArray();
        }
        Assert.Equal(encodedSize, body.Length);
        Assert.Equal(envelope, MessagePackDeserializer.Parse(body) as VarnoObject);
    }

    [Fact]
    public void TestAnIncompressibleEnvelopeAboveTheThresholdGoesOutPlain()
    {
        var random = new Random(4);
        // Random bytes do not shrink under deflate, and 20,000 of them are well above the
        // threshold, so size alone would call for compression. The fixed seed keeps the data the
        // same on each run.
        var envelope = new VarnoObject { ["t"] = "attr.set", ["p"] = Enumerable.Range(0, 20_000).Select(_ => (byte)random.Next(256)).ToArray() };

        var message = transport.Encode(envelope, withLength: true).ToArray();

        Assert.Equal(4, message[0]);
        Assert.Equal(MessagePackBytes(envelope), message[5..]);
    }

    /// <summary>
    /// The length field is a parameter of its own, not taken from the body, so a test can make the
    /// two disagree.
    /// </summary>
    private static byte[] ServerMessage(uint lengthField, byte[] body) =>
        [5, (byte)lengthField, (byte)(lengthField >> 8), (byte)(lengthField >> 16), (byte)(lengthField >> 24), .. body];

    // How the length field relates to a 100-byte body, and what becomes of the message: "map" decodes, "length"
    // is dropped with the length error, "cut" reaches the MessagePack reader short and is refused there.
    [Theory]
    [InlineData("the body's length", "map")]
    [InlineData("the body's length, a byte trailing", "map")]
    [InlineData("the body's length plus 4", "length")]
    [InlineData("0xFFFFFFFF", "length")]
    [InlineData("0x80000000", "length")]
    [InlineData("one short", "cut")]
    public void TestTheServersLengthFieldMustFitTheMessage(string field, string outcome)
    {
        var envelope = EnvelopeOfSize(100);
        var body = MessagePackBytes(envelope);
        // The two large values are negative when read as a signed integer (-1 and -2,147,483,648),
        // so a plain signed "greater than" test would let them pass. The trailing 0xC0 lies beyond
        // the stated 100 bytes and must be left out of the body.
        var (length, sent) = field switch
        {
            "the body's length" => (100u, body),
            "the body's length, a byte trailing" => (100u, [.. body, 0xC0]),
            "the body's length plus 4" => (104u, body),
            "0xFFFFFFFF" => (0xFFFF_FFFFu, body),
            "0x80000000" => (0x8000_0000u, body),
            _ => (99u, body),
        };
        var message = ServerMessage(length, sent);

        VarnoObject? decoded = null;
        // Failure is captured because the outcomes differ in kind: a length that is too large
        // returns null and logs, while a body cut by one byte throws from the MessagePack reader.
        var failure = Record.Exception(() => decoded = transport.Decode(message, compressed: false));

        switch (outcome)
        {
            case "map":
                Assert.Null(failure);
                Assert.Equal(envelope, decoded);
                break;
            case "length":
                Assert.Null(failure);
                Assert.Null(decoded);
                // The dollar signs are literal characters of the logged text, and the second
                // number is the whole message with its five-byte prefix: a field of 104 is logged
                // as $104 and $105. The length is printed unsigned.
                Assert.True(host.Logged($"ProcessMessage - Message length (${length} bytes) is greater than the buffer size (${message.Length} bytes)"));
                break;
            default:
                Assert.IsType<VarnoFormatException>(failure);
                break;
        }
    }

    [Fact]
    public void TestACompressedServerMessageDecodes()
    {
        var envelope = EnvelopeOfSize(5000);
        var deflated = new VarnoMessageCompressor().Compress(MessagePackBytes(envelope)).ToArray();

        // The length field holds the deflated size, since it describes the bytes that follow and
        // not the 5000 they inflate to.
        Assert.Equal(envelope, transport.Decode(ServerMessage((uint)deflated.Length, deflated), compressed: true));
    }

    [Fact]
    public void TestACompressedServerMessageMayNotInflatePastTheCap()
    {
        var config = new VarnoConfig();
        config.Initialize(new VarnoObject { ["client_key"] = ClientHost.ClientKey });
        var capped = new KcpTransport(config, VarnoServices.Analytics.GetTracker(""), new TransportSettings { MaxMessageBytes = 4096 });
        // The repeated padding deflates to far less than 4096 bytes, so the message itself is
        // within the cap and only its inflated size of 5000 exceeds it.
        var deflated = new VarnoMessageCompressor().Compress(MessagePackBytes(EnvelopeOfSize(5000))).ToArray();

        // The decode loop closes the connection on this failure instead of dropping the message.
        var failure = Assert.ThrowsAny<Exception>(() => capped.Decode(ServerMessage((uint)deflated.Length, deflated), compressed: true));
        Assert.Contains("inflates past 4096 bytes", failure.Message);
        // Within the cap the same transport inflates as usual.
        var small = new VarnoMessageCompressor().Compress(MessagePackBytes(EnvelopeOfSize(4000))).ToArray();
        Assert.NotNull(capped.Decode(ServerMessage((uint)small.Length, small), compressed: true));
    }

    private static byte[] MessagePackBytes(VarnoObject envelope)
    {
        // Serialized as in EncodedSize, but copied out: the buffer may be longer than the
        // encoding, and the tests need exactly the encoded bytes.
        var buffer = new byte[64];
        return new MessagePackSerializerNonAlloc(_ => { }).Serialize(ref buffer, envelope).ToArray();
    }
}
