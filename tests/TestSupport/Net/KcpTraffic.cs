namespace Tamsel.Testing;

/// <summary>
/// A reproducible stream of messages of mixed sizes: message <c>i</c>'s bytes follow from <c>i</c>, so a
/// receiver checks content and order without keeping copies.
/// </summary>
public sealed class KcpTraffic(int count, int maxSize, int seed)
{
    private readonly int[] sizes = MakeSizes(count, maxSize, seed);

    public int Count => count;

    public int Size(int index) => sizes[index];

    public byte[] Message(int index)
    {
        var message = new byte[sizes[index]];
        for (int j = 0; j < message.Length; j++)
            message[j] = (byte)(index * 31 + j * 7 + (j >> 8));
        return message;
    }

    public bool Matches(int index, ReadOnlySpan<byte> received) => received.SequenceEqual(Message(index));

    private static int[] MakeSizes(int count, int maxSize, int seed)
    {
        var random = new Random(seed);
        var sizes = new int[count];
        for (int i = 0; i < count; i++)
        {
            // Mostly small messages, with a tail of multi-segment ones.
            sizes[i] = random.Next(4) == 0 ? random.Next(1, maxSize + 1) : random.Next(1, 200);
        }
        return sizes;
    }
}
