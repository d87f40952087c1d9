/*
 * Sends messages of chosen sizes through KCP engines and checks how they are cut, rebuilt and,
 * past a limit, refused. The transfer tests queue on side A of a KcpPair, step its time, and read
 * whole messages from side B, while the limits test drives one engine without a link. Pattern
 * builds the contents from size and position, so a cut, swapped or misplaced piece shows in the
 * comparison.
 */
using Tamsel.Platform.Net;

namespace Net.Tests;

public class KcpFragmentTests
{
    [Theory]
    [InlineData(50)]
    [InlineData(576)]
    [InlineData(1199)]
    [InlineData(1400)]
    public void TestMessagesAreCutToTheMtuAndRebuiltWhole(int mtu)
    {
        var pair = new KcpPair(new LinkFaults(0.05, 0.02, 1, 20), seed: 9, kcp =>
        {
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(1024, 1024);
            Assert.Equal(0, kcp.SetMtu(mtu));
        });
        int mss = mtu - Kcp.Overhead;
        int largest = 0;
        pair.AToB.Tap = datagram => largest = Math.Max(largest, datagram.Length);
        // These sizes sit on the fragment edges. With an MTU of 50 and a 24-byte header mss is 26,
        // giving 1, 26, 27, 79 and MaxFragments * 26 bytes.
        int[] sizes = [1, mss, mss + 1, 3 * mss + 1, Kcp.MaxFragments * mss];
        foreach (var size in sizes)
            Assert.Equal(0, pair.A.Send(Pattern(size)));

        var received = new List<byte[]>();
        var buffer = new byte[sizes.Max()];
        for (int step = 0; step < 20_000 && received.Count < sizes.Length; step++)
        {
            pair.Step();
            int size;
            while ((size = pair.B.Receive(buffer)) >= 0)
                received.Add(buffer[..size]);
        }

        Assert.Equal(sizes.Select(Pattern), received);
        Assert.InRange(largest, 1, mtu);
    }

    [Fact]
    public void TestLimitsOfSendAndMtu()
    {
        var kcp = new Kcp(0, _ => { });
        Assert.Equal(-1, kcp.SetMtu(49));
        Assert.Equal(0, kcp.SetMtu(1199));
        Assert.Equal(1175, kcp.Mss);
        Assert.Equal(-1, kcp.Send([]));
        // One byte more than MaxFragments full pieces of 1175 bytes needs one fragment too many.
        // WaitSnd then shows that neither refused Send left anything queued.
        Assert.Equal(-2, kcp.Send(new byte[Kcp.MaxFragments * 1175 + 1]));
        Assert.Equal(0, kcp.WaitSnd);
    }

    [Fact]
    public void TestReceiveRefusesASmallBufferAndKeepsTheMessage()
    {
        var pair = new KcpPair(LinkFaults.Perfect, seed: 1);
        pair.A.Send(Pattern(3000));
        for (int i = 0; i < 10; i++)
            pair.Step();

        Assert.Equal(3000, pair.B.PeekSize());
        // A buffer one byte short must not consume the message, which is why the next call can
        // still return all 3000 bytes.
        Assert.Equal(-3, pair.B.Receive(new byte[2999]));
        var buffer = new byte[3000];
        Assert.Equal(3000, pair.B.Receive(buffer));
        Assert.Equal(Pattern(3000), buffer);
        Assert.Equal(-1, pair.B.Receive(buffer));
    }

    /// <summary>
    /// 13 is odd, so the byte sequence repeats only after 256 positions, and adding size makes
    /// messages of different lengths start differently.
    /// </summary>
    private static byte[] Pattern(int size) => Enumerable.Range(0, size).Select(i => (byte)(i * 13 + size)).ToArray();
}
