using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off in several strokes with two toggles: the left toggle swaps two picture groups (only one is ever
/// shown), each holding a cover. A cover erased past the threshold disappears for good, and the cover of the other
/// group goes with it, so clearing the group in view also clears the hidden one. A release with every cover gone and
/// both toggles on wins; toggling alone never checks.
/// </summary>
public class GameLevelWipe_clock : GameLevelWipe
{
    public Toggle? leftToggle;
    public Toggle? RightToggle;
    public SceneObject? am;
    public SceneObject? pm;

    // Each group's cover, found once at start among hidden objects too: the group out of view is switched off, and
    // a lookup restricted to shown objects would find nothing there.
    private RawImage? amCover;
    private RawImage? pmCover;

    protected override void Start()
    {
        base.Start();
        amCover = am?.GetComponentInChildren<RawImage>(includeInactive: true);
        pmCover = pm?.GetComponentInChildren<RawImage>(includeInactive: true);
        am?.SetActive(true);
        pm?.SetActive(false);
        leftToggle?.OnValueChanged.AddListener(_ => LeftToggleValueChanged(leftToggle));
    }

    /// <summary>Bound to the left toggle: off shows the first group, on the second.</summary>
    public void LeftToggleValueChanged(Toggle toggle)
    {
        am?.SetActive(!toggle.IsOn);
        pm?.SetActive(toggle.IsOn);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        _checkedImageErasePrecent.Clear();
        ReleasePass(ObstacleCanvas.Ignored);
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        foreach (var canvas in imagesCanvas)
        {
            if (canvas is null) continue;
            if ((canvas == amCover || canvas == pmCover) && amCover is not null && pmCover is not null && (!amCover.Enabled || !pmCover.Enabled))
            {
                amCover.Enabled = false;
                pmCover.Enabled = false;
            }
            if (canvas.Enabled) return;
        }
        if (leftToggle is { IsOn: true } && RightToggle is { IsOn: true }) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (leftToggle is not null) leftToggle.IsOn = false;
        if (RightToggle is not null) RightToggle.IsOn = false;
    }
}
