/*
 * Creates trackers on demand and connects them to the external tracker in whichever order the two
 * arrive: GetTracker passes on one that is already set, SetTracker hands a new one to the trackers
 * made so far. Both run under one lock, so a tracker created meanwhile does not miss it.
 */
namespace Corvane.Varno;

/// <summary>One tracker per context id, all reporting to the one external tracker the application sets.</summary>
public sealed class VarnoAnalyticsService : IVarnoAnalyticsService
{
    private readonly object gate = new();
    private Dictionary<string, VarnoAnalyticsTracker>? trackers;
    private IVarnoCommunicatorAnalyticsTracker? externalTracker;

    public bool IsEnabled => true;

    public VarnoAnalyticsTracker GetTracker(string? contextId)
    {
        // Null and the empty text name the same context and so share one tracker.
        contextId ??= "";
        lock (gate)
        {
            trackers ??= new Dictionary<string, VarnoAnalyticsTracker>(StringComparer.Ordinal);
            if (trackers.TryGetValue(contextId, out var tracker)) return tracker;
            tracker = new VarnoAnalyticsTracker(this, contextId);
            trackers[contextId] = tracker;
            if (externalTracker is not null) tracker.SetExternalTracker(externalTracker);
            return tracker;
        }
    }

    public void SetTracker(IVarnoCommunicatorAnalyticsTracker? externalTracker)
    {
        lock (gate)
        {
            this.externalTracker = externalTracker;
            if (trackers is null) return;
            // A null is passed on as well, which stops these trackers from reporting.
            foreach (var tracker in trackers.Values) tracker.SetExternalTracker(externalTracker);
        }
    }
}
