using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// An office desk to tidy at the end of the day: the computer switched off, every box put away and every note
/// stuck where it belongs. The last of the three to be done wins, in whatever order; nothing fails.
/// </summary>
public class GameLevelOfficeToDo : GameLevel
{
    public SceneObject? ComputerLed;
    public SceneObject? ComputerBlackscreen;
    public SceneObject?[] Boxes = [];
    public PuzzlePiece[] mStickers = [];

    /// <summary>The computer is on while its light shows; without a light it counts as off.</summary>
    public bool ComputerOn => ComputerLed is { ActiveSelf: true };

    public override void ResetLevel()
    {
        base.ResetLevel();
        SetComputer(on: true);
        foreach (var box in Boxes) box?.SetActive(true);
    }

    /// <summary>Bound to the computer.</summary>
    public void ToggleComputerState()
    {
        if (LevelFinished) return;
        SetComputer(!ComputerOn);
        CheckLevelFinished();
    }

    /// <summary>Bound to each box, with the box itself.</summary>
    public void HideBox(SceneObject box)
    {
        if (LevelFinished) return;
        box.SetActive(false);
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (LevelFinished || ComputerOn) return;
        foreach (var box in Boxes)
            if (box is { ActiveSelf: true }) return;
        foreach (var sticker in mStickers)
            if (sticker.Interactable && !sticker.Placed) return;
        FinishLevel();
    }

    // The level base's start hook is not run: the level has no detectors.
    protected override void Start()
    {
        mStickers = SceneObject.FindObjectsOfType<PuzzlePiece>().ToArray();
        foreach (var sticker in mStickers) sticker.PlacedCorrectlyCallback += OnStickerPlaced;
        ResetLevel();
    }

    protected override void OnDestroy()
    {
        foreach (var sticker in mStickers) sticker.PlacedCorrectlyCallback -= OnStickerPlaced;
        base.OnDestroy();
    }

    private void OnStickerPlaced(PuzzlePiece sticker) => CheckLevelFinished();

    // Presentation: the power light, and the dark screen of a computer that is off.
    private void SetComputer(bool on)
    {
        ComputerLed?.SetActive(on);
        ComputerBlackscreen?.SetActive(!on);
    }
}
