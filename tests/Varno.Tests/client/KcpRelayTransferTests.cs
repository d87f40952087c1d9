using System.Buffers.Binary;
using System.Net;
using Corvane.Varno;

namespace Varno.Tests.Client;

[Collection("KcpLink")]
public class KcpRelayTransferTests
{
    // The connection and a server engine exchange the same 10,000 messages of mixed sizes (a quarter of them
    // chunked) both ways through the UDP relay, on one virtual clock; every message must arrive whole and in order.
    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.10, 0.05, 0.05)]
    [InlineData(0.30, 0.05, 0.05)]
    public async Task TestTenThousandMessagesCrossTheRelayIntactAndInOrder(double drop, double duplicate, double reorder)
    {
        UdpLossyRelay? relay = null;
        // Time-outs far beyond the run: a loaded machine may starve the relay's threads for a while, and virtual
        // time must not call that a dead server. What is tested here is delivery through loss.
        var harness = new KcpConnectionHarness(timeout: 600_000, authenticationTimeout: 600_000, port: peerPort =>
        {
            relay = new UdpLossyRelay(new IPEndPoint(IPAddress.Loopback, peerPort), new RelayFaults(drop, duplicate, reorder), seed: 21);
            return relay.Endpoint.Port;
        }, waitMicroseconds: 3000);
        await using var _ = relay!;
        using var __ = harness;
        harness.Authenticate();

        var traffic = new KcpTraffic(10_000, maxSize: 3000, seed: 5);
        var toPeer = new Reassembler(traffic);
        int sentByClient = 0, sentByPeer = 0, receivedByClient = 0, corruptAtClient = 0;
        int peerRead = 0;
        for (int step = 0; step < 100_000 && (toPeer.Received < traffic.Count || receivedByClient < traffic.Count); step++)
        {
            while (sentByClient < traffic.Count && harness.Connection.WaitSnd < 256)
                harness.Connection.SendData(traffic.Message(sentByClient++), KcpChannel.Reliable);
            while (sentByPeer < traffic.Count && harness.Peer.WaitSnd < 256)
                SendFromServer(harness.Peer, traffic.Message(sentByPeer++));
            harness.Step();
            for (; peerRead < harness.Peer.Received.Count; peerRead++) toPeer.Take(harness.Peer.Received[peerRead]);
            foreach (var (bytes, _, _) in harness.Data)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
                if (bytes[0] != 5 || length != bytes.Length - 5 || !traffic.Matches(receivedByClient, bytes.AsSpan(5)))
                    corruptAtClient++;
                receivedByClient++;
            }
            harness.Data.Clear();
            Assert.Equal(0, harness.Disconnected);
        }

        Assert.Equal((traffic.Count, 0), (toPeer.Received, toPeer.Corrupt));
        Assert.Equal((traffic.Count, 0), (receivedByClient, corruptAtClient));
        if (drop > 0) Assert.True(relay!.ToTarget.Dropped > 0 && relay.ToClient.Dropped > 0 && relay.ToClient.Reordered > 0);
    }

    // As the server sends: a transport message whole when it fits, else its body in chunks.
    private static void SendFromServer(KcpTestPeer peer, byte[] body)
    {
        if (body.Length + 5 <= 1175)
        {
            var message = new byte[body.Length + 5];
            message[0] = (byte)KcpOpCode.VarnoResponse;
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), body.Length);
            body.CopyTo(message, 5);
            peer.Send(KcpHeader.Data, message);
            return;
        }
        int count = (body.Length + 1170) / 1171;
        for (int index = 0; index < count; index++)
        {
            var data = body.AsSpan(index * 1171, Math.Min(1171, body.Length - index * 1171));
            peer.Send(KcpHeader.Chunk, [0, (byte)index, (byte)count, .. data]);
        }
    }

    private sealed class Reassembler(KcpTraffic traffic)
    {
        private List<byte>? pending;

        public int Received { get; private set; }
        public int Corrupt { get; private set; }

        public void Take(byte[] message)
        {
            switch ((KcpHeader)message[0])
            {
                case KcpHeader.Data:
                    Check(message[1..]);
                    break;
                case KcpHeader.Chunk:
                    pending ??= new List<byte>();
                    pending.AddRange(message[4..]);
                    if (message[2] == message[3] - 1)
                    {
                        Check(pending.ToArray());
                        pending = null;
                    }
                    break;
            }
        }

        private void Check(byte[] bytes)
        {
            if (Received >= traffic.Count || !traffic.Matches(Received, bytes)) Corrupt++;
            Received++;
        }
    }
}
