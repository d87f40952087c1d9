namespace Varno.Tests.Client;

/// <summary>
/// The tests that drive real UDP sockets in lock-step with a virtual clock. They keep the CPU busy for a few
/// seconds, so they run alone instead of starving the other tests' worker threads.
/// </summary>
[CollectionDefinition("KcpLink", DisableParallelization = true)]
public sealed class KcpLinkCollection;
