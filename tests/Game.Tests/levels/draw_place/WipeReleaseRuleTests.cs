using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The scratch-off levels whose release keeps or restores each cover and wins by a rule of its own.</summary>
public sealed class WipeReleaseRuleTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    /// <summary>
    /// Canvases of 10 × 10 (brush 3: one pixel a stamp) side by side, 100 apart from (-400, 0): each with its
    /// markers and a cover whose first <c>clear</c> pixels (row by row from the bottom) are transparent.
    /// </summary>
    private T Level<T>(params (string Name, int Clear, Type[] Marks)[] canvases) where T : GameLevelWipe, new()
        => CodeLevel.Show<T>(p, (level, root) =>
        {
            for (var i = 0; i < canvases.Length; i++)
            {
                var (name, clear, marks) = canvases[i];
                var pixels = CodeLevel.Pixels(10, 10, Color.Red);
                for (var k = 0; k < clear; k++) pixels.SetPixel(k % 10, k / 10, Color.Clear);
                var canvas = CodeLevel.Canvas(root, name, new Vector2(-400 + 100 * i, 0), new Vector2(10, 10));
                foreach (var mark in marks) canvas.SceneObject.AddComponent(mark);
                level.wipeImages.Add(CodeLevel.Cover(root, name + "Cover", pixels));
                level.imagesCanvas.Add(canvas);
            }
            level.brushSize = 3;
        });

    private static readonly Type[] Marked = [typeof(CheckWipeImage)];
    private static readonly Type[] Obstacle = [typeof(DrawObstacle)];

    /// <summary>One stroke from below a canvas onto its top-right pixel: erases that one pixel.</summary>
    private void RubLastPixel(GameLevelWipe level, int canvas)
    {
        var obj = level.imagesCanvas[canvas]!.SceneObject;
        CodeLevel.Stroke(p, CodeLevel.AtPixel(obj, 9, -40), CodeLevel.AtPixel(obj, 9, 9));
    }

    private static bool Shown(GameLevelWipe level, int canvas) => level.imagesCanvas[canvas]!.Enabled;

    private static int Clear(GameLevelWipe level, int canvas) => level.imagesCanvas[canvas]!.Texture!.CountAlpha(0);

    // Pixels clear in the cover, plus the one the stroke erases: above 80 % the canvas goes, at or below it the cover
    // comes back; only a share below 80 % keeps the moon level going.
    [Theory]
    [InlineData(49, false, false)]   // 50 %: whole again
    [InlineData(79, false, true)]    // exactly 80 %: restored, yet it does not block the win
    [InlineData(80, true, true)]     // 81 %: gone
    [InlineData(89, true, true)]     // 90 %
    public void TestTheMoonReleaseHidesOrRestoresEachMarkedCover(int clearInCover, bool hidden, bool wins)
    {
        var level = Level<GameLevelWipe_moon>(("A", clearInCover, Marked));
        RubLastPixel(level, 0);

        Assert.Equal(!hidden, Shown(level, 0));
        Assert.Equal(hidden ? clearInCover + 1 : clearInCover, Clear(level, 0));
        Assert.Equal(wins ? 1 : 0, Wins);
        Assert.False(p.WrongSignShown);
    }

    [Fact]
    public void TestTheMoonIsWonAtTheReleaseThatClearsTheLastMarkedCover()
    {
        var level = Level<GameLevelWipe_moon>(("A", 89, Marked), ("B", 79, Marked), ("Rock", 0, Obstacle));
        RubLastPixel(level, 0);
        Assert.False(Shown(level, 0));
        Assert.Equal(0, Wins);

        // Rubbing the obstacle erases it during the stroke, the release puts it back, and the level neither fails nor resets.
        var rock = level.imagesCanvas[2]!.SceneObject;
        p.Host.PointerDown(0, CodeLevel.AtPixel(rock, 5, -40));
        p.Step();
        p.Host.PointerMove(0, CodeLevel.AtPixel(rock, 5, 4));
        p.Step();
        p.Host.PointerMove(0, CodeLevel.AtPixel(rock, 5, 5));
        p.Step();
        Assert.True(Clear(level, 2) > 0);
        p.Host.PointerUp(0);
        p.Step();
        Assert.Equal(0, Clear(level, 2));
        Assert.True(Shown(level, 2));
        Assert.False(p.WrongSignShown);
        Assert.Equal(0, p.Resets);
        Assert.False(level.StrokeFailed);
        Assert.False(Shown(level, 0)); // the first cover stays away
        Assert.Equal(0, Wins);

        // B reaches exactly the threshold: restored, and the level is won.
        RubLastPixel(level, 1);
        Assert.Equal(1, Wins);
        Assert.Equal([90f, 80f], level.CheckedErasePercents);
        Assert.True(Shown(level, 1));
    }

    // The obstacle cover's clear pixels in its cover, plus the one the stroke erases.
    [Theory]
    [InlineData(59, false)]   // 60 %: restored, no harm done
    [InlineData(80, true)]    // 81 %: gone, and the level is blocked
    public void TestThePizzaIsBlockedByAnObstacleCoverErasedPastTheThreshold(int clearInObstacle, bool blocked)
    {
        var level = Level<GameLevelWipe_pizza>(("A", 79, Marked), ("Piece", clearInObstacle, Obstacle));
        RubLastPixel(level, 1);
        Assert.Equal(!blocked, Shown(level, 1));
        Assert.Equal(blocked ? clearInObstacle + 1 : clearInObstacle, Clear(level, 1));
        Assert.Equal(0, Wins);

        // A reaches the threshold: its release wins, unless the piece is still found erased.
        RubLastPixel(level, 0);
        Assert.Equal(blocked ? 0 : 1, Wins);
        Assert.False(p.WrongSignShown);
        if (!blocked) return;
        Assert.True(level.StrokeFailed);

        // The restart shows every canvas whole; then the marked cover alone wins.
        p.Restart();
        p.Step(2);
        Assert.True(Shown(level, 0) && Shown(level, 1));
        Assert.Equal(clearInObstacle, Clear(level, 1));
        RubLastPixel(level, 0);
        Assert.Equal(1, Wins);
    }
}
