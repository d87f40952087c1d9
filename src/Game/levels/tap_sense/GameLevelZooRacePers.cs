using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One runner of the zoo race: while active and racing, and while its level is active, it runs right at
/// <see cref="Speed"/> layout units a second. A reset puts it back where the level recorded it.
/// </summary>
public class GameLevelZooRacePers : GameLevelItem
{
    public bool Active = true;
    public bool RaceStarted;
    public float Speed = 100;
    public GameLevel? LevelController;
    public Vector3 mStartPosition;

    private bool startPositionSaved;

    public void Activate() => Active = true;

    public void Deactivate() => Active = false;

    /// <summary>Records where the runner stands now as the place every reset returns it to.</summary>
    public void SaveStartPosition()
    {
        mStartPosition = Transform.LocalPosition;
        startPositionSaved = true;
    }

    public override void ResetLevel()
    {
        Active = true;
        RaceStarted = false;
        // Until the level has recorded the start, the runner stays where the template put it.
        if (startPositionSaved) Transform.LocalPosition = mStartPosition;
    }

    protected override void Start()
    {
        LevelController ??= SceneObject.FindObjectOfType<GameLevel>();
        ResetLevel();
    }

    protected override void Update()
    {
        if (!Active || !RaceStarted || LevelController is { LevelActive: false }) return;
        var position = Transform.LocalPosition;
        Transform.LocalPosition = position with { X = position.X + Speed * Time.DeltaTime };
    }
}
