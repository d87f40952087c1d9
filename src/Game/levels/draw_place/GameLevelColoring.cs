using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Paint pots and white pictures: the level hands its settings to the pots and pictures at the start and is won the
/// moment every picture has exactly its wanted colour. It cannot be failed. A reset repaints every picture in its
/// start colour, repaint allowed or not, and gives every pot its start colour back.
/// </summary>
public class GameLevelColoring : GameLevel
{
    public ColorForColoring?[] colorsForColoring = [];
    public ColoringImage?[] coloringImages = [];
    public bool ReColoringImage;
    public bool DestroyColorAfterUse;
    public bool MixColorEnable;
    public SceneObject? ParticlesTemplate;

    private bool listening;

    /// <summary>Heard on every picture's colour change: won when every picture is right.</summary>
    public override void CheckLevelFinished()
    {
        // The start does not run the reset, so the level is never made active: only a win already given stops it.
        if (LevelFinished) return;
        foreach (var picture in coloringImages)
            if (picture is not null && !picture.CheckColorRight()) return;
        FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        foreach (var pot in colorsForColoring) pot?.ResetLevel();
        // A wrongly painted picture that may not be repainted would otherwise stay wrong for good.
        foreach (var picture in coloringImages) picture?.RestoreStartColor();
    }

    protected override void Start()
    {
        ColoringImage.onColorChanged += CheckLevelFinished;
        listening = true;
        base.Start();
        foreach (var pot in colorsForColoring)
        {
            if (pot is null) continue;
            pot.DestroyOnUse = DestroyColorAfterUse;
            pot.MixColorEnable = MixColorEnable;
            pot.ParticlesTemplate = ParticlesTemplate;
        }
        foreach (var picture in coloringImages)
            if (picture is not null) picture.ReColoring = ReColoringImage;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!listening) return;
        listening = false;
        ColoringImage.onColorChanged -= CheckLevelFinished;
    }
}
