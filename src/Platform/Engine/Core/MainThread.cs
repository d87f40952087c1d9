namespace Tamsel.Engine;

/// <summary>
/// The loop thread. <see cref="Post"/> queues work for the next frame pump; <see cref="Send"/> runs inline on
/// the main thread and, from a worker, queues and blocks until the pump has run the action.
/// </summary>
public static class MainThread
{
    // Shell: the engine core installs the real synchronization context and pump.
    public static bool IsCurrent => true;

    public static void Post(Action action) => action();

    public static void Send(Action action) => action();
}
