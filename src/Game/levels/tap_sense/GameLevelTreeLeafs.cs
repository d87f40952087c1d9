using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Counting the leaves of a tree whose answer is 0: the value cannot go below 1 until one of the level's detectors
/// completes (the tree is shaken bare), and only then does minus reach the answer.
/// </summary>
public class GameLevelTreeLeafs : GameLevelEnterCount
{
    public SceneObject? StaticLeafs;
    public SceneObject? FallingLeafs;

    public override void ResetLevel()
    {
        MinValue = 1;
        base.ResetLevel();
        StaticLeafs?.SetActive(true);
        FallingLeafs?.SetActive(false);
    }

    /// <summary>The tree is bare: the leaves lie on the ground and 0 can be reached.</summary>
    public new void OnMechanicsComplete(GameMechanics mechanics)
    {
        if (LevelFinished) return;
        MinValue = 0;
        StaticLeafs?.SetActive(false);
        FallingLeafs?.SetActive(true);
        UpdateValueLabel();
    }

    protected override void Start()
    {
        base.Start();
        foreach (var mechanics in Mechanics)
            if (mechanics is not null) mechanics.Completed = OnMechanicsComplete;
    }
}
