using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Three shell games in a row, each won by the cup that hides the ball. The first two shuffle slowly; the third
/// shuffles too fast to follow, and any choice then fails, unless the hidden number has been rubbed free before
/// the cups close. The ball's position moves on with every round: 2, 0, 1, 2, ...
/// </summary>
public class GameLevelThimblesSerie : GameLevelThimbles
{
    /// <summary>The global time scale of a shuffle the player can follow.</summary>
    public const float SlowShuffle = 0.5f;

    /// <summary>The global time scale of the third game's shuffle while the number is still hidden.</summary>
    public const float FastShuffle = 3f;

    /// <summary>Seconds the opened cups stay in view before the round is judged.</summary>
    public const float JudgeDelay = 1f;

    public SceneObject?[] SerieTicks = [];
    public ScratchItem? ScratchableZero;
    public int mSerie = 1;
    public int mCorrectIndex;

    // The scale this level set for the shuffle under way, or null when it set none.
    private float? shuffleScale;

    /// <summary>The cup position of the ball in this round; read by the cups' shuffle target.</summary>
    public int CorrectIndex => mCorrectIndex;

    private bool NumberFreed => ScratchableZero is { IsDone: true };

    private bool Followable => mSerie < 3 || NumberFreed;

    public override void ResetLevel()
    {
        // A round restarted in the middle of its shuffle does not keep the shuffle's speed for the game.
        RestoreTimeScale();
        base.ResetLevel();
        mCorrectIndex = mCorrectIndex >= 2 ? 0 : mCorrectIndex + 1;
        ScratchableZero?.SceneObject.SetActive(mSerie > 2);
    }

    public override void OnThimbleCloseAnimationFinished(Thimble thimble)
    {
        base.OnThimbleCloseAnimationFinished(thimble);
        SetShuffleScale(Followable ? SlowShuffle : FastShuffle);
    }

    public override void OnThimbleShuffleAnimationFinished(Thimble thimble)
    {
        RestoreTimeScale();
        base.OnThimbleShuffleAnimationFinished(thimble);
    }

    /// <summary>A released cup is judged at once: there is no wait for more cups here.</summary>
    public override void OnThimbleSelected(Thimble thimble)
    {
        if (LevelActive) CheckLevelFinished();
    }

    /// <summary>Touching every cup never wins a round of the series.</summary>
    public override bool CheckAllSelected() => false;

    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        LevelActive = false;
        if (!Followable)
        {
            ProcessSingleSelected();
            return;
        }
        var chosen = ChosenCup();
        SetBallActive(mCorrectIndex);
        ClearSelection();
        OpenChosenFirst(chosen);
        if (chosen == mCorrectIndex) Invoke(finishStep, JudgeDelay, FinishLevel);
        else Invoke(failStep, JudgeDelay, LevelFailed);
    }

    /// <summary>A round is won: its tick shows, and the next round starts, or after the third the level is won.</summary>
    public override void FinishLevel()
    {
        if (LevelFinished) return;
        if (mSerie - 1 < SerieTicks.Length) SerieTicks[mSerie - 1]?.SetActive(true);
        if (mSerie > 2)
        {
            base.FinishLevel();
            return;
        }
        mSerie++;
        ResetLevel();
    }

    protected override void Start()
    {
        base.Start();
        mCorrectIndex = 2;
        foreach (var tick in SerieTicks) tick?.SetActive(false);
    }

    // Leaving the play view in the middle of a shuffle keeps this level alive but switched off: the game must not
    // run on at the shuffle's speed.
    protected override void OnDisable()
    {
        RestoreTimeScale();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RestoreTimeScale();
        base.OnDestroy();
    }

    /// <summary>
    /// The last selected cup in array order (0 when none); when several are selected and that one hides the ball,
    /// the first selected one that does not, so touching several cups never wins.
    /// </summary>
    private int ChosenCup()
    {
        var last = -1;
        var count = 0;
        for (var i = 0; i < Thimbles.Length; i++)
        {
            if (Thimbles[i] is not { Selected: true }) continue;
            last = i;
            count++;
        }
        if (last < 0) return 0;
        if (count < 2 || last != mCorrectIndex) return last;
        for (var i = 0; i < Thimbles.Length; i++)
            if (Thimbles[i] is { Selected: true } && i != mCorrectIndex) return i;
        return last;
    }

    private void SetShuffleScale(float scale)
    {
        shuffleScale = scale;
        Loop.Timing.TimeScale = scale;
    }

    // Only the scale this level set is undone: a pause or an advert that has stopped time keeps it stopped, and
    // gives back the normal speed itself when it ends.
    private void RestoreTimeScale()
    {
        if (shuffleScale is not { } set) return;
        shuffleScale = null;
        if (Loop.Timing.TimeScale == set) Loop.Timing.TimeScale = 1f;
    }
}
