using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The drawing levels with hit tests, releases and rules of their own.</summary>
public sealed class DrawVariantTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    private static void Blacken(Texture2D t, int pixels)
    {
        for (var i = 0; i < pixels; i++) t.SetPixel(i % t.Width, i / t.Width, Color.Black);
        t.Apply();
    }

    /// <summary>A 100 × 100 surface drawn with a one-pixel brush; one stroke stamps its top-right pixel.</summary>
    private GameLevelDraw_malevich Malevich(Color ink, out SceneObject surface)
    {
        SceneObject s = null!;
        var level = CodeLevel.Show<GameLevelDraw_malevich>(p, (level, root) =>
        {
            s = CodeLevel.Child(root, "Surface", new Vector2(-50, -50), new Vector2(100, 100));
            level.image = s.AddComponent<RawImage>();
            level.color = ink;
            level.brushSize = 3;
        });
        surface = s;
        return level;
    }

    private void StampTopRight(SceneObject surface)
        => CodeLevel.Stroke(p, CodeLevel.AtPixel(surface, 99, 60), CodeLevel.AtPixel(surface, 99, 99));

    // Black pixels before the stroke (which paints one red pixel at the top right, away from them).
    [Theory]
    [InlineData(7000, true)]
    [InlineData(6999, false)]
    public void TestSeventyPerCentOfBlackWinsAndOnePixelLessFails(int black, bool wins)
    {
        var level = Malevich(Color.Red, out var surface);
        Blacken(level.Texture!, black);
        StampTopRight(surface);

        Assert.Equal(wins ? black : 0, level.BlackPixelCount); // a fail's reset sets the count back
        Assert.Equal(wins ? 1 : 0, Wins);
        Assert.Equal(!wins, p.WrongSignShown);
        if (!wins) Assert.Equal(0, level.Texture!.CountAlpha(255)); // the reset cleared the surface
    }

    [Fact]
    public void TestASecondCheckCountsTheSurfaceAfreshAndCannotWinOnTheFirstCount()
    {
        var level = Malevich(Color.Black, out var surface);
        level.ResetOnLevelFailed = false;
        Blacken(level.Texture!, 3500);
        StampTopRight(surface);
        Assert.Equal(3501, level.BlackPixelCount);
        Assert.True(p.WrongSignShown);

        // The ink stays (no reset): the same pixels and one more, which together are not 70 %.
        p.Step(70);
        CodeLevel.Stroke(p, CodeLevel.AtPixel(surface, 98, 60), CodeLevel.AtPixel(surface, 98, 99));
        Assert.InRange(level.BlackPixelCount, 3502, 3600);
        Assert.Equal(0, Wins);
    }
}
