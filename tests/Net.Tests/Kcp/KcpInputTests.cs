/*
 * Feeds hand-built and random datagrams straight into Kcp.Input and checks the result code and the
 * state left behind. KcpWire forges the segments, and NewEngine gives each test an engine for
 * conversation 0 whose output lands in a list instead of on a link. Because no peer is involved,
 * what the engine owes in reply is seen by calling Update or Flush and then looking at that list.
 */
using Tamsel.Platform.Net;

namespace Net.Tests;

public class KcpInputTests
{
    private static readonly byte[] payload = [1, 2, 3];

    /// <summary>
    /// Each row holds a label, the bytes and the expected code. Commands 0, 85 and 255 lie outside
    /// the known 81 to 84, and fragment 200 is above both windows set in NewEngine. Lengths of
    /// 0x8000_0000 and up turn negative when read as a signed int, so a signed comparison would let
    /// them through. The last two rows begin with a good segment, so the whole datagram has to be
    /// checked before any of it is applied.
    /// </summary>
    public static TheoryData<string, byte[], int> MalformedDatagrams => new()
    {
        { "empty", [], KcpInputError.Truncated },
        { "shorter than a header", new byte[23], KcpInputError.Truncated },
        { "other conversation", KcpWire.Segment(KcpWire.Push, conversation: 9, payload: payload), KcpInputError.WrongConversation },
        { "command 0", KcpWire.Segment(0, payload: payload), KcpInputError.UnknownCommand },
        { "command 85", KcpWire.Segment(85), KcpInputError.UnknownCommand },
        { "command 255", KcpWire.Segment(255), KcpInputError.UnknownCommand },
        { "length one past the end", KcpWire.Segment(KcpWire.Push, payload: payload, lengthField: 4), KcpInputError.LengthBeyondData },
        { "length 4 GiB", KcpWire.Segment(KcpWire.Push, payload: payload, lengthField: uint.MaxValue), KcpInputError.LengthBeyondData },
        { "length 2 GiB", KcpWire.Segment(KcpWire.Push, payload: payload, lengthField: 0x8000_0000), KcpInputError.LengthBeyondData },
        { "fragment beyond the window", KcpWire.Segment(KcpWire.Push, fragment: 200, payload: payload), KcpInputError.FragmentBeyondWindow },
        { "good segment then stray bytes", [.. KcpWire.Segment(KcpWire.Push, payload: payload), 1, 2, 3], KcpInputError.Truncated },
        { "good segment then other conversation", [.. KcpWire.Segment(KcpWire.Push, payload: payload), .. KcpWire.Segment(KcpWire.Ack, conversation: 1)], KcpInputError.WrongConversation },
    };

    [Theory]
    [MemberData(nameof(MalformedDatagrams))]
    public void TestMalformedDatagramIsRejectedAndChangesNothing(string name, byte[] datagram, int expected)
    {
        var sent = new List<byte[]>();
        var kcp = NewEngine(sent);

        // Comparing by hand lets the row's label appear as the failure message.
        Assert.True(expected == kcp.Input(datagram), name);

        // Nothing was applied: no message queued, no acknowledgement owed, no window learnt.
        kcp.Update(10);
        Assert.Equal(-1, kcp.PeekSize());
        Assert.Empty(sent);
        Assert.Equal(128u, kcp.RemoteWindow);
    }

    [Fact]
    public void TestAnEmptyMessageAmongAcksAndDataIsDeliveredInItsPlace()
    {
        var sent = new List<byte[]>();
        var kcp = NewEngine(sent);
        Assert.Equal(0, kcp.Send([9]));
        kcp.Update(10);
        // The message stays in the send buffer until its acknowledgement arrives, so the count
        // falls back to 0 only if the Ack segment below is processed.
        Assert.Equal(1, kcp.WaitSnd);

        // One datagram as a peer's engine sends it: the ack of our segment, data, an empty message, more data.
        byte[] datagram = [.. KcpWire.Segment(KcpWire.Ack, sequence: 0, timestamp: 10),
                           .. KcpWire.Segment(KcpWire.Push, sequence: 0, payload: payload),
                           .. KcpWire.Segment(KcpWire.Push, sequence: 1),
                           .. KcpWire.Segment(KcpWire.Push, sequence: 2, payload: [4, 5])];
        Assert.Equal(KcpInputError.None, kcp.Input(datagram));

        var buffer = new byte[16];
        Assert.Equal(0, kcp.WaitSnd);
        Assert.Equal(3, kcp.Receive(buffer));
        Assert.Equal(payload, buffer[..3]);
        // 0 means that an empty message is next, while -1 means that nothing is there. A reader
        // that treated 0 as "no data" would stop here and never reach [4, 5].
        Assert.Equal(0, kcp.PeekSize());
        Assert.Equal(0, kcp.Receive(buffer));
        Assert.Equal(2, kcp.Receive(buffer));
        Assert.Equal([4, 5], buffer[..2]);
        Assert.Equal(-1, kcp.Receive(buffer));

        // All three are acknowledged, the empty one among them.
        sent.Clear();
        // The list was cleared first because it already held the engine's own data segment. Flush
        // then sends the acknowledgements owed without waiting for the next Update.
        kcp.Flush();
        var acked = sent.SelectMany(KcpWire.Segments).Where(s => s.Command == KcpWire.Ack).Select(s => s.Sequence);
        Assert.Equal([0u, 1u, 2u], acked);
    }

    [Fact]
    public void TestEveryTruncationOfAValidDatagramIsRejectedOrWholeSegments()
    {
        byte[] valid = [.. KcpWire.Segment(KcpWire.Push, sequence: 0, payload: payload),
                        .. KcpWire.Segment(KcpWire.Push, sequence: 1, payload: [4, 5]),
                        .. KcpWire.Segment(KcpWire.Ack, sequence: 0)];
        // Ends of the three segments: 24 + 3 = 27, then 27 + 24 + 2 = 53, then 53 + 24 = 77. A cut
        // at 0 is not among them, since an empty datagram counts as truncated.
        int[] boundaries = [27, 53, 77];

        for (int cut = 0; cut <= valid.Length; cut++)
        {
            // A new engine for each cut keeps segments accepted at one length from affecting the
            // next.
            var kcp = NewEngine([]);
            int result = kcp.Input(valid.AsSpan(0, cut));
            if (boundaries.Contains(cut))
                Assert.Equal(KcpInputError.None, result);
            else
                Assert.True(result < 0, $"cut at {cut} was accepted");
        }
    }

    [Fact]
    public void TestRandomBytesNeverThrow()
    {
        // The fixed seed makes the run repeat the same bytes, so a failure can be reproduced.
        var random = new Random(1234);
        var kcp = NewEngine([]);
        int accepted = 0;
        for (int i = 0; i < 5000; i++)
        {
            var datagram = new byte[random.Next(0, 200)];
            random.NextBytes(datagram);
            if (i % 2 == 0 && datagram.Length >= 24)
            {
                // Half the time make the header plausible so the deeper checks are reached.
                datagram.AsSpan(0, 4).Clear();
                // The upper bound of Next is exclusive, so this picks one of the four known
                // commands, 81 to 84. The cleared bytes before it match conversation 0.
                datagram[4] = (byte)random.Next(81, 85);
                datagram[5] = (byte)random.Next(4);
                // The length field is made to fit exactly: a datagram of 100 bytes claims a
                // payload of 76.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(20), (uint)(datagram.Length - 24));
            }
            if (kcp.Input(datagram) == KcpInputError.None)
                accepted++;
            kcp.Update((uint)i * 10);
            // Draining after each datagram keeps finished messages from piling up in the receive
            // queue; a negative result ends the loop.
            while (kcp.Receive(new byte[4096]) >= 0) { }
        }
        // At least one datagram must be accepted and at least one rejected, otherwise the loop
        // would have exercised only one side of the checks.
        Assert.InRange(accepted, 1, 4999);
    }

    private static Kcp NewEngine(List<byte[]> sent)
    {
        // ToArray stores a separate copy, so the recorded bytes do not depend on the engine's
        // buffer after the callback returns.
        var kcp = new Kcp(0, datagram => sent.Add(datagram.ToArray()));
        kcp.WndSize(32, 128);
        return kcp;
    }
}
