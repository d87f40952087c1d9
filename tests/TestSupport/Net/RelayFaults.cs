namespace Tamsel.Testing;

/// <summary>
/// What <see cref="UdpLossyRelay"/> does to each datagram, decided by a seeded schedule: drop it, send it
/// twice, or hold it back until the next datagram of the same direction has passed (a reorder).
/// </summary>
public sealed record RelayFaults(double Drop = 0, double Duplicate = 0, double Reorder = 0);
