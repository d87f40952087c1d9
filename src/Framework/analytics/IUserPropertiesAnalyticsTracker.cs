/*
 * Joins setting a property outright and adding to its current value in one type.
 */
namespace Corvane.Framework;

public interface IUserPropertiesAnalyticsTracker : ISetUserPropertyAnalyticsTracker, IAddUserPropertyAnalyticsTracker
{
}
