using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drawing level won by coverage: at the release the surface's opaque black pixels are counted, and the level is won
/// when they make up at least <see cref="fillPrecentNeeded"/> of the surface, else it fails (and the reset clears the
/// ink), so the surface must be blacked out in one stroke. The count is taken afresh at every check, so a second
/// check never counts the same pixels twice.
/// </summary>
public class GameLevelDraw_malevich : GameLevelDraw
{
    public float fillPrecentNeeded = 0.7f;

    protected int _blackPixelCount;

    /// <summary>Opaque black pixels found by the last check.</summary>
    public int BlackPixelCount => _blackPixelCount;

    public override void CheckLevelFinished()
    {
        if (_texture is not { } texture) return;
        _blackPixelCount = CountBlack(texture);
        if (_blackPixelCount < (int)(fillPrecentNeeded * texture.Width * texture.Height)) LevelFailed();
        else FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        _blackPixelCount = 0;
    }

    private static int CountBlack(Texture2D texture)
    {
        var pixels = texture.Pixels;
        var count = 0;
        for (var i = 0; i + 3 < pixels.Length; i += 4)
            if (pixels[i] == 0 && pixels[i + 1] == 0 && pixels[i + 2] == 0 && pixels[i + 3] == 255) count++;
        return count;
    }
}
