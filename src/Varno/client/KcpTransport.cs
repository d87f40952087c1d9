namespace Corvane.Varno;

/// <summary>The KCP-over-UDP transport; not carried by this build yet (see <see cref="UnavailableTransport"/>).</summary>
public sealed class KcpTransport : UnavailableTransport
{
    public KcpTransport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings = null)
        : base(configuration, analytics, settings)
    {
    }
}
