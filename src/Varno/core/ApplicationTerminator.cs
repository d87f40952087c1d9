/*
 * Hooks the engine's quit event once, however often Run is called, and disposes the contexts when
 * it fires.
 */
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>Disposes every backend context when the application quits.</summary>
public static class ApplicationTerminator
{
    private static bool initialized;
    private static readonly object gate = new();

    public static void Run()
    {
        lock (gate)
        {
            if (initialized) return;
            initialized = true;
            Application.Quitting += OnApplicationQuit;
        }
    }

    public static void OnApplicationQuit()
    {
        Application.Quitting -= OnApplicationQuit;
        // Loops over a copy, so a context that leaves All while being disposed does not disturb
        // the enumeration.
        foreach (var context in VarnoContext.All.ToArray()) context.Dispose();
    }

    internal static void Reset()
    {
        lock (gate)
        {
            Application.Quitting -= OnApplicationQuit;
            initialized = false;
        }
    }
}
