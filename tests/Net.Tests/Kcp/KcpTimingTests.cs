using Tamsel.Platform.Net;

namespace Net.Tests;

public class KcpTimingTests
{
    // A steady link of fixed delay: the smoothed time-out settles above the true round trip, and nothing
    // is ever sent twice.
    [Theory]
    [InlineData(5)]
    [InlineData(50)]
    [InlineData(400)]
    public void TestTimeoutFollowsTheRoundTripWithoutSpuriousResends(int oneWayMs)
    {
        var pair = new KcpPair(new LinkFaults(MinDelayMs: oneWayMs, MaxDelayMs: oneWayMs), seed: 1);
        // Before the first sample the time-out is a guess (200 ms), which a slow link may beat; warm up.
        pair.Exchange(new KcpTraffic(1, maxSize: 10, seed: 2), maxSteps: 1000);
        for (int i = 0; i < 200; i++)
            pair.Step();
        long warmUpResends = pair.A.Retransmissions + pair.B.Retransmissions;
        var traffic = new KcpTraffic(300, maxSize: 2000, seed: 2);

        var result = pair.Exchange(traffic, maxSteps: 100_000, window: 32);

        Assert.Equal(traffic.Count, result.ReceivedByB);
        Assert.Equal(warmUpResends, pair.A.Retransmissions + pair.B.Retransmissions);
        int roundTrip = 2 * oneWayMs;
        Assert.InRange((int)pair.A.RetransmissionTimeout, roundTrip, roundTrip + 4 * 10 + 30);
    }

    // The first message's first datagram is lost; the ones behind it get through. With fast resend the
    // duplicate acknowledgements bring it back well before its time-out would.
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void TestFastResendRecoversALossBeforeTheTimeout(int resend, bool expectFast)
    {
        var pair = new KcpPair(new LinkFaults(MinDelayMs: 5, MaxDelayMs: 5), seed: 1, kcp =>
        {
            kcp.NoDelay(1, 10, resend, 1);
            kcp.WndSize(128, 128);
        });
        bool droppedOnce = false;
        pair.AToB.DropWhen = datagram =>
        {
            if (droppedOnce || !KcpWire.Segments(datagram).Any(s => s.Command == KcpWire.Push && s.Sequence == 0))
                return false;
            droppedOnce = true;
            return true;
        };
        // Each message in its own datagram so the later ones can acknowledge past the hole.
        for (int i = 0; i < 10; i++)
        {
            pair.A.Send(new byte[1300]);
            pair.Step();
        }

        long arrival = -1;
        var buffer = new byte[2000];
        for (int step = 0; step < 100 && arrival < 0; step++)
        {
            pair.Step();
            if (pair.B.Receive(buffer) >= 0)
                arrival = pair.Now;
        }

        Assert.True(droppedOnce);
        Assert.True(arrival > 0, "the lost message never arrived");
        // No round-trip sample exists before the loss is noticed, so the time-out is the initial 200 ms.
        Assert.Equal(expectFast, arrival < 200);
    }

    // A peer that never answers: the first segment goes out exactly DeadLink times, then State turns −1.
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void TestDeadLinkAfterTheConfiguredTransmissions(int deadLink)
    {
        var pair = new KcpPair(new LinkFaults(Drop: 1.0), seed: 1);
        pair.A.DeadLink = (uint)deadLink;
        int transmissions = 0;
        pair.AToB.Tap = datagram => transmissions += KcpWire.Segments(datagram).Count(s => s.Command == KcpWire.Push);
        pair.A.Send([42]);

        int stateFlipsAt = -1;
        for (int step = 0; step < 200_000 && stateFlipsAt < 0; step++)
        {
            pair.Step();
            if (pair.A.State == -1)
                stateFlipsAt = transmissions;
            else
                Assert.True(transmissions < deadLink, $"still alive after {transmissions} transmissions");
        }
        Assert.Equal(deadLink, stateFlipsAt);
    }
}
