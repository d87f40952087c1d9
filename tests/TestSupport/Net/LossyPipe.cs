namespace Tamsel.Testing;

/// <summary>
/// One direction of an in-memory datagram link on virtual time, with seeded drops, duplicates and delays.
/// A test can also drop chosen datagrams (<see cref="DropWhen"/>) and watch what passes (<see cref="Tap"/>).
/// </summary>
public sealed class LossyPipe(LinkFaults faults, Random random)
{
    private readonly PriorityQueue<byte[], (long At, long Order)> inFlight = new();
    private long order;

    public int Sent { get; private set; }
    public int Dropped { get; private set; }
    public int Duplicated { get; private set; }
    public int InFlight => inFlight.Count;

    /// <summary>Datagrams for which this returns true are dropped on top of the random faults.</summary>
    public Func<byte[], bool>? DropWhen { get; set; }

    /// <summary>Sees every datagram handed to the pipe, before faults apply.</summary>
    public Action<byte[]>? Tap { get; set; }

    public void Send(ReadOnlySpan<byte> datagram, long now)
    {
        var copy = datagram.ToArray();
        Sent++;
        Tap?.Invoke(copy);
        if (DropWhen?.Invoke(copy) == true || random.NextDouble() < faults.Drop)
        {
            Dropped++;
            return;
        }
        int copies = 1;
        if (random.NextDouble() < faults.Duplicate)
        {
            copies = 2;
            Duplicated++;
        }
        for (int i = 0; i < copies; i++)
            inFlight.Enqueue(copy, (now + random.Next(faults.MinDelayMs, faults.MaxDelayMs + 1), order++));
    }

    public void DeliverDue(long now, Action<byte[]> deliver)
    {
        while (inFlight.TryPeek(out var datagram, out var key) && key.At <= now)
        {
            inFlight.Dequeue();
            deliver(datagram);
        }
    }
}
