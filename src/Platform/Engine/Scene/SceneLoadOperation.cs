namespace Tamsel.Engine;

/// <summary>An asynchronous scene load: the switch happens in the end-of-frame pass of the next frame.</summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    internal int RequestedFrame { get; set; }

    public bool IsDone { get; internal set; }

    /// <summary>0 until the switch, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised on the main thread once the new scene is built.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IRoutineWait.KeepWaiting(RoutineClock clock) => !IsDone;
}
