using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Base of the level's input detectors: a detector watches one kind of input, completes once, and tells its
/// <see cref="Completed"/> listeners. The level base resets every listed detector when the level starts and on
/// every reset.
/// </summary>
public abstract class GameMechanics : Behaviour
{
    /// <summary>True once the detector has completed; false again after <see cref="Reset"/>.</summary>
    public bool IsDone { get; protected set; }

    /// <summary>Called with the detector on completion; a level may add to it or replace it whole.</summary>
    public Action<GameMechanics>? Completed;

    public virtual void Reset() => IsDone = false;

    /// <summary>Marks the detector done, then tells the listeners; a second call tells nobody.</summary>
    public virtual void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
