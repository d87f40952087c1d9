namespace Tamsel.Testing;

/// <summary>
/// What a simulated link does to datagrams. Reordering comes from the delay spread: a datagram drawn a
/// shorter delay overtakes one sent before it.
/// </summary>
public sealed record LinkFaults(double Drop = 0, double Duplicate = 0, int MinDelayMs = 0, int MaxDelayMs = 0)
{
    public static readonly LinkFaults Perfect = new();
}
