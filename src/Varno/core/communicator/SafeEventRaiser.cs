namespace Corvane.Varno;

/// <summary>
/// Raises an event handler by handler, so that one failing subscriber cannot keep the others from hearing it.
/// </summary>
public sealed class SafeEventRaiser
{
    private readonly Action<Delegate, Exception>? onException;

    /// <param name="onException">Told about each failing entry and its exception; may be absent.</param>
    public SafeEventRaiser(Action<Delegate, Exception>? onException) => this.onException = onException;

    public void RaiseEvent(Delegate? eventDelegate, params object?[] args)
    {
        if (eventDelegate is null) return;
        foreach (var entry in eventDelegate.GetInvocationList())
        {
            try
            {
                entry.DynamicInvoke(args);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                onException?.Invoke(entry, ex.InnerException);
            }
            catch (Exception ex)
            {
                onException?.Invoke(entry, ex);
            }
        }
    }
}
