namespace Corvane.Varno;

/// <summary>Keeps one analytics tracker per context and the application's external tracker they report to.</summary>
public interface IVarnoAnalyticsService
{
    VarnoAnalyticsTracker GetTracker(string? contextId);
    void SetTracker(IVarnoCommunicatorAnalyticsTracker? externalTracker);
}
