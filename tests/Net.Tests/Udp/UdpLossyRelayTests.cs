/*
 * Runs two KCP engines over loopback UDP sockets with a relay between them that drops, duplicates
 * and reorders datagrams. The client queues all its messages up front. Each round then feeds
 * arrived datagrams to the engines, lets the server echo finished messages and the client check
 * the echoes, and finally calls Update with the new virtual time so that both can send. The rounds
 * end when every echo is back or the round limit is reached.
 */
using System.Net;
using System.Net.Sockets;
using Tamsel.Platform.Net;

namespace Net.Tests;

public class UdpLossyRelayTests
{
    // Two engines over real UDP sockets through the relay, driven by a virtual clock that moves 10 ms per
    // round; the relay's damage is repaired and every message arrives whole and in order.
    [Fact]
    public async Task TestKcpOverTheRelayDeliversEverything()
    {
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The bind must come before the relay is created,
        // since the relay is given the resulting address.
        server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        await using var relay = new UdpLossyRelay((IPEndPoint)server.LocalEndPoint!, new RelayFaults(0.15, 0.1, 0.1), seed: 42);
        using var clientSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        clientSocket.Connect(relay.Endpoint);

        // The server learns where to reply from the first datagram it receives. Its output
        // callback reads this variable on each call, and discards output while it is still null.
        EndPoint? clientSeenAt = null;
        var clientKcp = new Kcp(0, datagram => clientSocket.Send(datagram));
        var serverKcp = new Kcp(0, datagram =>
        {
            if (clientSeenAt != null)
                server.SendTo(datagram, clientSeenAt);
        });
        KcpPair.ConfigureAsConnection(clientKcp);
        KcpPair.ConfigureAsConnection(serverKcp);

        var traffic = new KcpTraffic(300, maxSize: 3000, seed: 8);
        for (int i = 0; i < traffic.Count; i++)
            Assert.Equal(0, clientKcp.Send(traffic.Message(i)));

        var buffer = new byte[65536];
        var receiveBuffer = new byte[8192];
        int received = 0, echoed = 0;
        uint now = 0;
        for (int round = 0; round < 20_000 && echoed < traffic.Count; round++)
        {
            now += 10;
            // Waiting for readiness bounds how far virtual time runs ahead of datagrams still on loopback.
            var readable = new List<Socket> { server, clientSocket };
            // Select waits at most 1000 microseconds and removes sockets that are not ready from
            // the list, hence a new list each round. The loops below check Available instead of
            // the list.
            Socket.Select(readable, null, null, 1000);
            while (server.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = server.ReceiveFrom(buffer, ref from);
                clientSeenAt = from;
                // Duplicated and late datagrams are still well-formed, so Input must accept them
                // without an error code.
                Assert.Equal(KcpInputError.None, serverKcp.Input(buffer.AsSpan(0, n)));
            }
            while (clientSocket.Available > 0)
            {
                int n = clientSocket.Receive(buffer);
                Assert.Equal(KcpInputError.None, clientKcp.Input(buffer.AsSpan(0, n)));
            }
            int size;
            // The server echoes each message; the client checks the echoes.
            while ((size = serverKcp.Receive(receiveBuffer)) >= 0)
            {
                // The running count is the index of the expected message, so a lost, repeated or
                // swapped message fails at once.
                Assert.True(traffic.Matches(received++, receiveBuffer.AsSpan(0, size)));
                serverKcp.Send(receiveBuffer.AsSpan(0, size));
            }
            while ((size = clientKcp.Receive(receiveBuffer)) >= 0)
                Assert.True(traffic.Matches(echoed++, receiveBuffer.AsSpan(0, size)));
            // Updating last gives acknowledgements and echoes produced in this round a chance to
            // leave before the next wait.
            clientKcp.Update(now);
            serverKcp.Update(now);
        }

        Assert.Equal(traffic.Count, echoed);
        // Without proof that the relay did its damage, the test could pass over a link that lost
        // nothing.
        Assert.True(relay.ToTarget.Dropped > 0 && relay.ToClient.Dropped > 0);
        Assert.True(relay.ToTarget.Duplicated + relay.ToClient.Duplicated > 0);
        Assert.True(relay.ToTarget.Reordered + relay.ToClient.Reordered > 0);
    }
}
