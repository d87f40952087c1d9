namespace Corvane.Framework;

public interface IAddUserPropertyAnalyticsTracker
{
    /// <summary>Adds <paramref name="value"/> to the property's current value.</summary>
    void AddUserProperty(string name, int value);
}
