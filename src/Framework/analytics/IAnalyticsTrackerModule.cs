namespace Corvane.Framework;

/// <summary>Marks an object that can be registered with the analytics hub.</summary>
public interface IAnalyticsTrackerModule
{
}
