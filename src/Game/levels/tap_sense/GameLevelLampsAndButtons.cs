/*
 * Moves a lamp between a low and a raised position and sets which of its faces show. Start records
 * both positions and hooks the swipe, then ResetLevel lowers the lamp and runs the button handler
 * once for the opening faces. A completed swipe raises the lamp; a press then wins if all
 * mechanics are complete, and otherwise rerolls the dark face.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A lamp hung too low: until it is swiped up, its button only switches one of its faces off at random (never the
/// same one twice running); once the swipe is done the button lights it and wins.
/// </summary>
public class GameLevelLampsAndButtons : GameLevel
{
    private const float LiftHeight = 125f;

    public SceneObject?[] LampOnSprites = [];
    public RectTransform? Lamp;
    public Vector2 LampStartPosition;
    public Vector2 LampFinalPosition;

    private int mOffIndex;

    protected override void Start()
    {
        // Recorded before ResetLevel runs, since that moves the lamp to LampStartPosition.
        if (Lamp is not null)
        {
            LampStartPosition = new Vector2(Lamp.LocalPosition.X, Lamp.LocalPosition.Y);
            LampFinalPosition = LampStartPosition + new Vector2(0, LiftHeight);
        }
        base.Start();
        foreach (var mechanics in Mechanics)
            if (mechanics is SwipeMechanics swipe) swipe.Completed = OnSwipeDone;
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        MoveLamp(LampStartPosition);
        OnButtonPressed();
    }

    public void OnSwipeDone(GameMechanics mechanics)
    {
        if (LevelFinished) return;
        MoveLamp(LampFinalPosition);
        // The win lights only faces 0 and 1, so this one stays dark.
        Face(2)?.SetActive(false);
    }

    public void OnButtonPressed()
    {
        if (!LevelActive || LevelFinished) return;
        if (CheckAllMechanicsComplete())
        {
            Face(0)?.SetActive(true);
            Face(1)?.SetActive(true);
            FinishLevel();
            return;
        }
        var count = LampOnSprites.Length;
        if (count == 0) return;
        var r = Loop.Random.Range(0, count);
        // A repeated draw steps to the next index and wraps: with 3 faces and index 2 dark,
        // drawing 2 gives 3, then 0.
        if (r == mOffIndex)
        {
            mOffIndex = r + 1;
            if (mOffIndex >= count) mOffIndex = 0;
        }
        else mOffIndex = r;
        for (var i = 0; i < count; i++) LampOnSprites[i]?.SetActive(i != mOffIndex);
    }

    private SceneObject? Face(int index) => index < LampOnSprites.Length ? LampOnSprites[index] : null;

    private void MoveLamp(Vector2 position)
    {
        if (Lamp is not null) Lamp.LocalPosition = new Vector3(position, Lamp.LocalPosition.Z);
    }
}
