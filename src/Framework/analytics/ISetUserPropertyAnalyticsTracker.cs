/*
 * Sets a user property from text, int or bool; only the text may be null.
 */
namespace Corvane.Framework;

public interface ISetUserPropertyAnalyticsTracker
{
    void SetUserProperty(string name, string? value);
    void SetUserProperty(string name, int value);
    void SetUserProperty(string name, bool value);
}
