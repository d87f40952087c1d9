/*
 * Fills a receive window over a simulated 5 ms link, holds it shut, then drains it and times the
 * recovery. Hooks on the two directions of the link observe it: Tap counts probes and data from A,
 * and DropWhen can discard one window tell from B. B must stay unread until the closed state has
 * been checked, because reading is what reopens the window.
 */
namespace Net.Tests;

public class KcpWindowTests
{
    // The receiver's window (16) fills and it stops reading; the sender parks the rest. When the reader
    // drains, its window tell reopens the sender at once; when that tell is lost, the sender's own probe
    // (first after 7 s) recovers.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestFullWindowStopsTheSenderAndReopens(bool loseTheWindowTell)
    {
        var pair = new KcpPair(new LinkFaults(MinDelayMs: 5, MaxDelayMs: 5), seed: 1, kcp =>
        {
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(16, 16);
        });
        int probes = 0, pushesWhileClosed = 0;
        bool closed = false, tellLost = false;
        pair.AToB.Tap = datagram =>
        {
            if (KcpWire.Carries(datagram, KcpWire.WindowAsk))
                probes++;
            if (closed && KcpWire.Carries(datagram, KcpWire.Push))
                pushesWhileClosed++;
        };
        pair.BToA.DropWhen = datagram =>
        {
            // Only the first window tell is dropped, so the answer to A's later probe can get
            // through.
            if (!loseTheWindowTell || tellLost || !KcpWire.Carries(datagram, KcpWire.WindowTell))
                return false;
            tellLost = true;
            return true;
        };
        for (int i = 0; i < 40; i++)
            Assert.Equal(0, pair.A.Send([(byte)i]));

        for (int i = 0; i < 100; i++)
            pair.Step();
        Assert.Equal(16, pair.B.ReceiveQueueCount);
        Assert.Equal(0u, pair.A.RemoteWindow);
        // Of the 40 one-byte messages, 16 sit unread at B and 40 - 16 = 24 remain with A.
        Assert.Equal(24, pair.A.WaitSnd);
        closed = true;
        for (int i = 0; i < 100; i++)
            pair.Step();
        Assert.Equal(0, pushesWhileClosed);
        closed = false;

        long drainedAt = pair.Now;
        var received = new List<byte>();
        var buffer = new byte[16];
        while (received.Count < 40 && pair.Now < drainedAt + 30_000)
        {
            // Receive returns the message size, which is 1 here, and a negative value once the
            // queue is empty.
            while (pair.B.Receive(buffer) == 1)
                received.Add(buffer[0]);
            pair.Step();
        }

        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), received);
        Assert.Equal(loseTheWindowTell, tellLost);
        Assert.Equal(loseTheWindowTell, probes > 0);
        // The 5000 ms limit separates the two ways out: a tell that arrives reopens the sender
        // well before it, while the first probe comes only after 7 s.
        Assert.Equal(loseTheWindowTell, pair.Now - drainedAt > 5000);
    }
}
