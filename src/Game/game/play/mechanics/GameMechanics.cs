using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Base of the level's input detectors: a detector watches one kind of input, completes once, and tells its
/// <see cref="Completed"/> listeners. The level base resets every listed detector when the level starts and on
/// every reset.
/// </summary>
public abstract class GameMechanics : Behaviour
{
    private GameLevel? level;
    private bool levelLooked;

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

    /// <summary>The level the detector belongs to: the level object holding it, or the nearest one above it.</summary>
    protected GameLevel? Level
    {
        get
        {
            if (!levelLooked)
            {
                levelLooked = true;
                level = GetComponentInParent<GameLevel>();
            }
            return level;
        }
    }

    /// <summary>
    /// Whether the per-frame check runs this frame: the detector is not done and its level is not finished. A won
    /// level has no way back, so nothing a gesture does after the win may reach it.
    /// </summary>
    protected bool Watching => !IsDone && Level is not { LevelFinished: true };

    /// <summary>True while any popup of the interface layer is visible.</summary>
    protected bool PopupVisible => UserInterface.Of(Loop).Popups.AnyPopupVisible;
}
