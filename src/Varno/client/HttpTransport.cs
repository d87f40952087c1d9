namespace Corvane.Varno;

/// <summary>The HTTP transport; not carried by this build yet (see <see cref="UnavailableTransport"/>).</summary>
public sealed class HttpTransport : UnavailableTransport
{
    public HttpTransport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings = null)
        : base(configuration, analytics, settings)
    {
    }
}
