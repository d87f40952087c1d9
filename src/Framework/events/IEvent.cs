namespace Corvane.Framework;

/// <summary>
/// Marks a record that can travel on the <see cref="EventDispatcher"/>. Events are small value records, so
/// every listener gets its own copy and one listener cannot change what the next one sees.
/// </summary>
public interface IEvent
{
}
