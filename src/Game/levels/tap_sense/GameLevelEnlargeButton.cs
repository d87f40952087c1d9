using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A panel of buttons too small to tell apart: until it is pinched bigger every button switches the first lamp; after
/// the zoom each switches its own, and the level is won with every lamp lit.
/// </summary>
public class GameLevelEnlargeButton : GameLevel
{
    public SceneObject?[] Lamps = [];

    private bool mZoomDone;

    protected override void Start()
    {
        base.Start();
        foreach (var mechanics in Mechanics)
            if (mechanics is not null) mechanics.Completed += OnMechanicsComplete;
        ResetLevel();
    }

    /// <summary>The lamps keep whatever state they were switched to; only the zoom is undone.</summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        mZoomDone = false;
    }

    public new void OnMechanicsComplete(GameMechanics mechanics)
    {
        if (LevelFinished) return;
        if (mechanics is ZoomMechanics) mZoomDone = true;
    }

    public void OnButtonPressed(int index)
    {
        if (!LevelActive || LevelFinished) return;
        var lampIndex = mZoomDone ? index : 0;
        if (lampIndex >= 0 && lampIndex < Lamps.Length && Lamps[lampIndex] is { } lamp) lamp.SetActive(!lamp.ActiveSelf);
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!mZoomDone || LevelFinished) return;
        foreach (var lamp in Lamps)
            if (lamp is null || !lamp.ActiveSelf) return;
        FinishLevel();
    }
}
