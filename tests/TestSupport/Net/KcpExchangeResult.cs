namespace Tamsel.Testing;

/// <summary>What <see cref="KcpPair.Exchange"/> saw: messages received each way, how many were wrong, steps run.</summary>
public sealed record KcpExchangeResult(int ReceivedByB, int ReceivedByA, int Corrupt, int Steps);
