using Tamsel.Engine;

namespace Tamsel;

/// <summary>A lamp of the wire grid. It conducts like a wire; its lit picture shows exactly while it is joined to a source.</summary>
public class LevelRotateWiresLamp : LevelRotateWiresItem
{
    public SceneObject? OnState;

    private bool templateLit;

    /// <summary>Shows or hides the lit picture.</summary>
    public void SetLit(bool lit) => OnState?.SetActive(lit);

    public bool IsLit => OnState is { ActiveSelf: true };

    // A reset runs no connection check, so the lamp goes back to how the template drew it rather than keeping the
    // light of the grid it had before the restart.
    public override void ResetLevel() => SetLit(templateLit);

    protected override void Awake() => templateLit = OnState is { ActiveSelf: true };
}
