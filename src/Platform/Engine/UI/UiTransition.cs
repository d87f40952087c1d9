namespace Tamsel.Engine;

/// <summary>
/// The show/hide animation of views and popups: a progress from 0 (hidden) to 1 (shown) moved on unscaled time,
/// so a paused game (time scale 0) still opens and closes its windows. Eased out-quad.
/// </summary>
internal sealed class UiTransition
{
    public float Duration = 0.25f;

    /// <summary>0 hidden … 1 shown.</summary>
    public float Progress { get; private set; }

    /// <summary>+1 showing, −1 hiding, 0 at rest.</summary>
    public int Direction { get; private set; }

    public float Eased => 1f - (1f - Progress) * (1f - Progress);

    public void Play(int direction, bool instant)
    {
        Direction = direction;
        if (instant || Duration <= 0f) Jump(direction > 0 ? 1f : 0f);
    }

    public void Jump(float progress)
    {
        Progress = progress;
        Direction = 0;
    }

    /// <summary>Moves the progress; true when it reached its end in this step.</summary>
    public bool Step(float unscaledDelta)
    {
        if (Direction == 0) return false;
        Progress = Math.Clamp(Progress + Direction * unscaledDelta / Duration, 0f, 1f);
        if (Progress is > 0f and < 1f) return false;
        Direction = 0;
        return true;
    }
}
