using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Content wiring: on every level reset the children of its object get back the active flags they had in the
/// template, so states a level toggled during play are undone.
/// </summary>
public class ChildStatesReset : GameLevelItem
{
    private readonly List<(SceneObject Child, bool Active)> states = new();
    private bool recorded;

    public override void ResetLevel()
    {
        Record();
        foreach (var (child, active) in states)
            if (!child.IsDestroyed) child.SetActive(active);
    }

    protected override void Awake() => Record();

    private void Record()
    {
        if (recorded) return;
        recorded = true;
        foreach (var child in Transform.Children) states.Add((child.SceneObject, child.SceneObject.ActiveSelf));
    }
}
