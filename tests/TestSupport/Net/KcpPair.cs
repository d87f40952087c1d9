using Tamsel.Platform.Net;

namespace Tamsel.Testing;

/// <summary>
/// Two engines joined by a pair of <see cref="LossyPipe"/>s on one virtual clock. <see cref="Step"/>
/// advances the clock, delivers what is due and updates both engines.
/// </summary>
public sealed class KcpPair
{
    private readonly uint clockStart;

    public KcpPair(LinkFaults faults, int seed, Action<Kcp>? configure = null, uint clockStart = 0)
    {
        this.clockStart = clockStart;
        var random = new Random(seed);
        AToB = new LossyPipe(faults, new Random(random.Next()));
        BToA = new LossyPipe(faults, new Random(random.Next()));
        A = new Kcp(0, datagram => AToB.Send(datagram, Now));
        B = new Kcp(0, datagram => BToA.Send(datagram, Now));
        (configure ?? ConfigureAsConnection)(A);
        (configure ?? ConfigureAsConnection)(B);
    }

    public Kcp A { get; }
    public Kcp B { get; }
    public LossyPipe AToB { get; }
    public LossyPipe BToA { get; }

    /// <summary>Virtual milliseconds since the pair was made.</summary>
    public long Now { get; private set; }

    /// <summary>The engines' 32-bit clock, which may wrap.</summary>
    public uint Clock => unchecked(clockStart + (uint)Now);

    /// <summary>Input results other than success, which a link of well-formed traffic must never produce.</summary>
    public int InputErrors { get; private set; }

    /// <summary>The settings the backend's KCP connection uses.</summary>
    public static void ConfigureAsConnection(Kcp kcp)
    {
        kcp.NoDelay(1, 10, 2, 1);
        kcp.WndSize(4096, 4096);
        kcp.SetMtu(1199);
        kcp.DeadLink = 40;
    }

    public void Step(int ms = 10)
    {
        Now += ms;
        AToB.DeliverDue(Now, datagram => Feed(B, datagram));
        BToA.DeliverDue(Now, datagram => Feed(A, datagram));
        A.Update(Clock);
        B.Update(Clock);
    }

    /// <summary>
    /// Sends <paramref name="traffic"/> from A to B and the same stream from B to A, keeping at most
    /// <paramref name="window"/> segments waiting in each sender, until both sides have received everything
    /// or <paramref name="maxSteps"/> steps have run. Received messages are checked for content and order.
    /// </summary>
    public KcpExchangeResult Exchange(KcpTraffic traffic, int maxSteps, int window = 512)
    {
        var toB = new Direction(A, B, traffic);
        var toA = new Direction(B, A, traffic);
        int steps = 0;
        while ((!toB.Done || !toA.Done) && steps < maxSteps)
        {
            toB.Pump(window);
            toA.Pump(window);
            Step();
            steps++;
            toB.Drain();
            toA.Drain();
        }
        return new KcpExchangeResult(toB.Received, toA.Received, toB.Corrupt + toA.Corrupt, steps);
    }

    private sealed class Direction(Kcp sender, Kcp receiver, KcpTraffic traffic)
    {
        private readonly byte[] buffer = new byte[512 * 1024];
        private int sent;

        public int Received { get; private set; }
        public int Corrupt { get; private set; }
        public bool Done => Received == traffic.Count;

        public void Pump(int window)
        {
            while (sent < traffic.Count && sender.WaitSnd < window)
            {
                if (sender.Send(traffic.Message(sent)) != 0)
                    throw new InvalidOperationException($"send of message {sent} refused");
                sent++;
            }
        }

        public void Drain()
        {
            int size;
            while ((size = receiver.Receive(buffer)) >= 0)
            {
                if (Received >= traffic.Count || !traffic.Matches(Received, buffer.AsSpan(0, size)))
                    Corrupt++;
                Received++;
            }
        }
    }

    private void Feed(Kcp kcp, byte[] datagram)
    {
        if (kcp.Input(datagram) != KcpInputError.None)
            InputErrors++;
    }
}
