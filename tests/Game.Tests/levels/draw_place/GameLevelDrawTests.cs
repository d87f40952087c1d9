/*
 * Checks the rules of the drawing level: which check points count, when an obstacle fails the
 * stroke, and what becomes of the ink. Each test first shows a level built in code, which also
 * sets the surface field, and only then can turn surface pixels into screen points and draw.
 * Results are read from three places: the play log for wins, the wrong sign for fails, and the
 * texture's alpha bytes for ink. A failed stroke resets the level, so tests that look at counts or
 * ink after a fail switch that reset off first.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

public sealed class GameLevelDrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the log and the wrong sign
    /// start fresh every time.
    /// </summary>
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");
    /// <summary>
    /// Filled in while a level is being built, and null until then.
    /// </summary>
    private SceneObject surface = null!, rock = null!;
    private SceneObject[] points = [];

    public void Dispose() => p.Dispose();

    /// <summary>
    /// Counts whole log lines, so an expected 1 also proves that the win did not fire twice.
    /// </summary>
    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    /// <summary>
    /// A 600 × 600 surface centred on the level; check points A (150, 300), B (300, 300), C (450, 300) of 60 px;
    /// a 40 px obstacle at (300, 450), drawn above the surface so the point query finds it.
    /// </summary>
    private GameLevelDraw Level(bool hide = false, int listed = 3)
    {
        return CodeLevel.Show<GameLevelDraw>(p, (level, root) =>
        {
            // The position is the lower left corner measured from the level's centre, so surface
            // pixel (300, 300) lies at the centre.
            surface = CodeLevel.Child(root, "Surface", new Vector2(-300, -300), new Vector2(600, 600));
            level.image = surface.AddComponent<RawImage>();
            // Opaque ink, which is why the tests look for alpha 255 where something was drawn and
            // 0 where nothing was.
            level.color = new Color(0.17f, 0.18f, 0.36f, 1);
            points = new[] { "A", "B", "C" }.Select((name, i) =>
            {
                // For A, -300 + 150 - 30 = -180, so it spans surface pixels 120 to 180 across; B
                // spans 270 to 330 and C 420 to 480. All three span 270 to 330 in height.
                var point = CodeLevel.Child(root, name, new Vector2(-300 + 150 * (i + 1) - 30, -30), new Vector2(60, 60));
                point.AddComponent<BoxCollider2D>();
                point.AddComponent<DrawCheckPoint>();
                return point;
            }).ToArray();
            // With fewer listed, the remaining points stay on the level with their collider and
            // component.
            level.drawCheckPoints = points.Take(listed).Select(o => o.GetComponent<DrawCheckPoint>()).ToArray();
            // Covers surface pixels 280 to 320 across and 430 to 470 up.
            rock = CodeLevel.Child(root, "Rock", new Vector2(-20, 130), new Vector2(40, 40));
            rock.AddComponent<BoxCollider2D>();
            rock.AddComponent<DrawObstacle>();
            level.hideDrawImageOnLevelFinished = hide;
        });
    }

    /// <summary>
    /// Needs the surface, so a level must be shown first. Fractions of a pixel are cut off.
    /// </summary>
    private Vector2 S(float x, float y) => CodeLevel.AtPixel(surface, (int)x, (int)y);

    /// <summary>A stroke through the surface points given, in steps of at most 40 px (well inside a 60 px check point).</summary>
    private void Draw(params Vector2[] route)
    {
        // The press lies 30 px left of the route, so that the first route point is already reached
        // by a move.
        var steps = new List<Vector2> { route[0] - new Vector2(30, 0) };
        for (var i = 0; i < route.Length; i++)
        {
            if (i == 0) { steps.Add(route[0]); continue; }
            // Rounding up keeps steps at 40 px or less: 400 px gives 10 steps, 112 px gives 3 of
            // about 37. Two equal points add none.
            var n = (int)Math.Ceiling(Vector2.Distance(route[i - 1], route[i]) / 40);
            for (var k = 1; k <= n; k++) steps.Add(Vector2.Lerp(route[i - 1], route[i], k / (float)n));
        }
        CodeLevel.Stroke(p, [.. steps]);
    }

    [Fact]
    public void TestOneStrokeThroughEveryCheckPointWinsAndLeavesTheInk()
    {
        var level = Level();
        Draw(S(100, 300), S(500, 300));
        Assert.Equal(1, Wins);
        Assert.True(level.image!.Enabled);
        var ink = level.Texture!;
        Assert.Equal(255, ink.Pixels[ink.OffsetOf(300, 300) + 3]);
        Assert.Equal(0, ink.Pixels[ink.OffsetOf(300, 500) + 3]);
    }

    [Fact]
    public void TestLiftingBeforeTheLastCheckPointFailsAndClearsTheDrawing()
    {
        var level = Level();
        // Ends at x 380, 40 px short of C, so only two of three points are touched.
        Draw(S(100, 300), S(380, 300));
        Assert.Equal(0, Wins);
        Assert.True(p.WrongSignShown);
        Assert.Equal(600 * 600, level.Texture!.CountAlpha(0));
        Assert.Equal(0, level.CompletedCheckPoints);
    }

    [Fact]
    public void TestTouchingAnObstacleFailsAtTheReleaseNotAtTheTouch()
    {
        var level = Level();
        level.ResetOnLevelFailed = false;
        p.Host.PointerDown(0, S(100, 300) - new Vector2(30, 0));
        p.Step();
        // Goes through A, onto the rock, then through B and C: the points still count after the
        // stroke has failed, yet reaching all three does not save it.
        foreach (var point in new[] { S(120, 300), S(150, 300), S(200, 360), S(300, 450), S(300, 400), S(300, 300), S(380, 300), S(450, 300) })
        {
            p.Host.PointerMove(0, point);
            p.Step();
        }
        Assert.True(level.StrokeFailed);
        Assert.False(p.WrongSignShown);
        Assert.Equal(3, level.CompletedCheckPoints);
        p.Host.PointerUp(0);
        p.Step();
        Assert.True(p.WrongSignShown);
        Assert.Equal(0, Wins);
    }

    [Fact]
    public void TestACheckPointPassedTwiceCountsOnce()
    {
        var level = Level();
        level.ResetOnLevelFailed = false;
        // Runs over A and B again on the way back and forth but never reaches C. With the reset
        // on, the release would set the count to 0.
        Draw(S(100, 300), S(320, 300), S(120, 280), S(320, 280));
        Assert.Equal(2, level.CompletedCheckPoints);
        Assert.Equal(0, Wins);
    }

    [Fact]
    public void TestInkOverAnObstacleIsFineWhileTheFingerNeverLiesOnIt()
    {
        // The brush is 32 across: a route 20 px beside the rock paints over its edge.
        var level = Level();
        // The finger turns at y 412, 18 px below the rock, while the brush reaches 16 px further
        // up and so inks the pixel at y 425.
        Draw(S(100, 300), S(300, 300), S(300, 412), S(300, 300), S(500, 300));
        Assert.Equal(1, Wins);
        Assert.Equal(255, level.Texture!.Pixels[level.Texture.OffsetOf(300, 425) + 3]);
    }

    [Fact]
    public void TestAFastStrokeCanJumpACheckPointBetweenTwoDragEvents()
    {
        Level();
        // Three drag events only: the middle check point lies between two of them and is missed.
        CodeLevel.Stroke(p, S(120, 300), S(150, 300), S(450, 300));
        // Only A and C were under the finger at an event; the ink drawn across B does not count.
        Assert.Equal(0, Wins);
        Assert.True(p.WrongSignShown);
    }

    [Fact]
    public void TestTheRuleComparesCountsSoAnUnlistedCheckPointCountsToo()
    {
        // Two listed, three on the level: touching A and the unlisted C is as good as A and B.
        var level = Level(listed: 2);
        // Drops to y 180 between A and C, well below B, so exactly two points are touched.
        Draw(S(100, 300), S(160, 300), S(150, 180), S(450, 180), S(450, 300));
        Assert.Equal(1, Wins);
        _ = level;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TestTheDrawingIsHiddenAtTheWinOnlyWhenTheLevelSaysSo(bool hide, bool shownAfter)
    {
        var level = Level(hide);
        Draw(S(100, 300), S(500, 300));
        Assert.Equal(1, Wins);
        Assert.Equal(shownAfter, level.image!.Enabled);
    }

    [Fact]
    public void TestAStrokeIsOneLineWithoutGapsHoweverFastTheFingerMoves()
    {
        var level = Level();
        // This stroke meets no check point and fails, and the reset would wipe the ink before it
        // is read.
        level.ResetOnLevelFailed = false;
        // Two drag events 400 px apart: the line between them is stamped every 10 px with a 32 px brush.
        CodeLevel.Stroke(p, S(50, 100), S(80, 100), S(480, 100));
        var ink = level.Texture!;
        for (var x = 80; x <= 480; x++)
            Assert.True(ink.Pixels[ink.OffsetOf(x, 100) + 3] == 255, $"gap at x {x}");
    }

    [Fact]
    public void TestADragItemSnapsUnderTheFingerAndGoesHomeAtTheRelease()
    {
        SceneObject pencil = null!;
        CodeLevel.Show<GameLevelDraw>(p, (level, root) =>
        {
            surface = CodeLevel.Child(root, "Surface", new Vector2(-300, -300), new Vector2(600, 600));
            level.image = surface.AddComponent<RawImage>();
            pencil = new SceneObject("Pencil", root.Transform);
            pencil.Transform.SizeDelta = new Vector2(120, 120);
            pencil.Transform.AnchoredPosition = new Vector2(0, -500);
            pencil.AddComponent<Image>();
            pencil.AddComponent<GameDragItem>();
        });
        var home = pencil.Transform.Position;
        // Gripped 40 px off the pivot both ways, so an item that kept its offset would miss the
        // finger's position checked below.
        var grip = new Vector2(home.X + 40, home.Y + 40);
        p.Host.PointerDown(0, grip);
        p.Step();
        p.Host.PointerMove(0, grip + new Vector2(0, 200));
        p.Step();
        Assert.Equal(new Vector3(grip + new Vector2(0, 200), 0), pencil.Transform.Position);
        p.Host.PointerUp(0);
        p.Step();
        Assert.Equal(home, pencil.Transform.Position);
    }
}
