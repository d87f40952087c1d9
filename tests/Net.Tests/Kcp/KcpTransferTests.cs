namespace Net.Tests;

public class KcpTransferTests
{
    // Duplicates and a 10-80 ms delay spread (which reorders) are on in every lossy case.
    [Theory]
    [InlineData(0.0, 0.0, 0, 0)]
    [InlineData(0.10, 0.05, 10, 80)]
    [InlineData(0.30, 0.05, 10, 80)]
    public void TestTenThousandMessagesArriveIntactAndInOrder(double drop, double duplicate, int minDelay, int maxDelay)
    {
        var pair = new KcpPair(new LinkFaults(drop, duplicate, minDelay, maxDelay), seed: 7);
        var traffic = new KcpTraffic(10_000, maxSize: 4000, seed: 11);

        var result = pair.Exchange(traffic, maxSteps: 200_000);

        Assert.Equal(0, result.Corrupt);
        Assert.Equal(traffic.Count, result.ReceivedByB);
        Assert.Equal(traffic.Count, result.ReceivedByA);
        Assert.Equal(0, pair.InputErrors);
        Assert.Equal(0, pair.A.State);
        if (drop > 0)
            Assert.True(pair.A.Retransmissions > 0, "a lossy link must have needed retransmissions");
        else
            Assert.Equal(0, pair.A.Retransmissions);
    }

    // Sequence numbers start just below the 32-bit wrap, and/or the millisecond clock does.
    [Theory]
    [InlineData(uint.MaxValue - 100, 0u)]
    [InlineData(0u, uint.MaxValue - 500)]
    [InlineData(uint.MaxValue - 10, uint.MaxValue - 300)]
    public void TestTransferCrossesTheWrapAround(uint firstSequence, uint clockStart)
    {
        var pair = new KcpPair(new LinkFaults(0.10, 0.05, 5, 40), seed: 3, clockStart: clockStart);
        pair.A.StartSequencesAt(firstSequence);
        pair.B.StartSequencesAt(firstSequence);
        var traffic = new KcpTraffic(600, maxSize: 3000, seed: 5);

        var result = pair.Exchange(traffic, maxSteps: 50_000, window: 64);

        Assert.Equal(0, result.Corrupt);
        Assert.Equal(traffic.Count, result.ReceivedByB);
        Assert.Equal(traffic.Count, result.ReceivedByA);
        // The last acknowledgements are still in flight when the receivers finish; once they land, a una
        // compared without wrap-around would leave segments in the send buffer.
        for (int i = 0; i < 100; i++)
            pair.Step();
        Assert.Equal(0, pair.A.WaitSnd);
        Assert.Equal(0, pair.B.WaitSnd);
    }
}
