/*
 * Pins down the basic scratch-off level: strokes turn cover pixels transparent, lifting the finger
 * compares the erased share of each marked canvas with a threshold, obstacles fail the stroke, and
 * a reset puts the covers back. Many tests get their scene from Level, whose small canvases make
 * the shares exact, while others build their own with CodeLevel.Show. Strokes usually run through
 * the play frame by frame; a few tests call the drag handlers directly to see the effect of a
 * single event. Results are read from the textures, the level's own fields and the log.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// A failed release resets the level, which restores the covers and empties CheckedErasePercents. A
/// test that reads painted pixels or shares after such a release must first set ResetOnLevelFailed
/// to false.
/// </summary>
public sealed class GameLevelWipeTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    private static readonly Color Sand = new(0.96f, 0.8f, 0.45f, 1);

    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    /// <summary>
    /// A level with one marked 10 × 10 canvas at (-300, 0) whose cover has <paramref name="clearInCover"/> transparent
    /// pixels (row by row from the bottom), brush 3 (one pixel a stamp), and a second canvas, unmarked, beside it.
    /// </summary>
    private GameLevelWipe Level(int clearInCover, float threshold, out RawImage marked, out RawImage other, int brush = 3, int width = 10, int height = 10)
    {
        // C# does not let a lambda capture out parameters, so the canvases go through locals and
        // are copied out after Show.
        RawImage a = null!, b = null!;
        var level = CodeLevel.Show<GameLevelWipe>(p, (level, root) =>
        {
            var pixels = CodeLevel.Pixels(width, height, Color.Red);
            // Fills rows from (0, 0), so the pixel at (width - 1, height - 1) is the last to be
            // cleared and stays opaque unless the whole cover is. The threshold test erases
            // exactly that one.
            for (var i = 0; i < clearInCover; i++) pixels.SetPixel(i % width, i / width, Color.Clear);
            a = CodeLevel.Canvas(root, "Marked", new Vector2(-300, 0), new Vector2(width, height));
            a.SceneObject.AddComponent<CheckWipeImage>();
            b = CodeLevel.Canvas(root, "Other", new Vector2(100, 0), new Vector2(200, 200));
            // Covers and canvases are matched by index, so both lists must keep the same order.
            level.wipeImages = [CodeLevel.Cover(root, "CoverA", pixels), CodeLevel.Cover(root, "CoverB", CodeLevel.Pixels(200, 200, Color.Blue))];
            level.imagesCanvas = [a, b];
            level.brushSize = brush;
            level.erasePercentNeeded = threshold;
        });
        marked = a;
        other = b;
        return level;
    }

    /// <summary>
    /// A point 40 pixels left of the canvas, where a stroke can start or stay without erasing; even
    /// the 16-pixel brush does not reach the edge from there.
    /// </summary>
    private Vector2 Off(RawImage canvas) => CodeLevel.AtPixel(canvas.SceneObject, -40, 5);

    // Clear pixels of the cover + pixels the stroke erases, on a cover of width × height, against the threshold.
    [Theory]
    [InlineData(79, 1, 10, 10, 80f, true)]     // 80 of 100: exactly the threshold passes
    [InlineData(78, 1, 10, 10, 80f, false)]    // 79 %
    [InlineData(798, 1, 40, 25, 80f, false)]   // 799 of 1000: 79.9 % fails
    [InlineData(799, 1, 40, 25, 80f, true)]
    [InlineData(69, 1, 10, 10, 70f, true)]     // the threshold the content uses
    [InlineData(100, 0, 10, 10, 100f, true)]   // an all-transparent cover counts as erased from the start
    public void TestTheShareAtTheThresholdPassesAndBelowItFails(int clearInCover, int erasedByStroke, int width, int height, float threshold, bool wins)
    {
        var level = Level(clearInCover, threshold, out var marked, out _, width: width, height: height);
        // The stamp lands on the last pixel, still opaque in these rows, so it adds exactly one:
        // 798 + 1 = 799 of 1000 is 79.9 %, which must not be rounded up to 80.
        var target = CodeLevel.AtPixel(marked.SceneObject, width - 1, height - 1);
        if (erasedByStroke == 1) CodeLevel.Stroke(p, Off(marked), target);
        else CodeLevel.Stroke(p, Off(marked), Off(marked) + new Vector2(0, 30));

        Assert.Equal(wins ? 1 : 0, Wins);
        // What follows holds only for a failed stroke, after which the cover is back at its
        // starting count: 78 clear pixels, not 79.
        if (wins) return;
        Assert.True(p.WrongSignShown);
        // The fail reset puts the whole cover back.
        Assert.Equal(clearInCover, marked.Texture!.CountAlpha(0));
        Assert.True(level.LevelActive);
    }

    [Fact]
    public void TestTheShareIsMeasuredPerMarkedCanvasAtTheRelease()
    {
        var level = Level(0, 80, out var marked, out var other, brush: 16, width: 40, height: 40);
        // Keeps the measured share, which the reset would clear.
        level.ResetOnLevelFailed = false;
        // One stamp on the marked canvas and a long line on the unmarked one, which never counts.
        CodeLevel.Stroke(p, Off(marked), CodeLevel.AtPixel(marked.SceneObject, 20, 20), CodeLevel.AtPixel(other.SceneObject, 10, 10), CodeLevel.AtPixel(other.SceneObject, 190, 190));

        var disc = 0;
        var brush = new StrokeBrush(16);
        // Counts the pixels of one stamp by asking the brush itself. A 16-pixel brush covers
        // offsets -8 to 7, and around (20, 20) that is pixels 12 to 27, so the 40-pixel canvas
        // cuts nothing off.
        for (var dy = -8; dy <= 7; dy++)
        for (var dx = -8; dx <= 7; dx++)
            if (brush.Covers(dx, dy)) disc++;
        // The list holds a single share, that of the marked canvas: the long line on the other one
        // adds no entry and does not raise the figure.
        Assert.Equal([(float)(disc * 100.0 / 1600)], level.CheckedErasePercents);
        Assert.Equal(0, Wins);
        Assert.True(p.WrongSignShown);
    }

    [Fact]
    public void TestAStrokeThatErasesEverythingButTouchesAnObstacleFails()
    {
        SceneObject rock = null!;
        var level = CodeLevel.Show<GameLevelWipe>(p, (level, root) =>
        {
            var canvas = CodeLevel.Canvas(root, "Sand", new Vector2(-100, -100), new Vector2(200, 200));
            canvas.SceneObject.AddComponent<CheckWipeImage>();
            level.wipeImages = [CodeLevel.Cover(root, "SandCover", CodeLevel.Pixels(200, 200, Sand))];
            level.imagesCanvas = [canvas];
            level.brushSize = 64;
            level.erasePercentNeeded = 70;
            // Drawn above the canvas, so the point query finds it first.
            rock = CodeLevel.Child(root, "Rock", new Vector2(-20, 120), new Vector2(40, 40));
            rock.AddComponent<BoxCollider2D>();
            rock.AddComponent<DrawObstacle>();
        });
        var canvas = level.imagesCanvas[0]!;
        var zigzag = new List<Vector2> { CodeLevel.At(level.SceneObject, -300, -200) };
        // Nine rows, 24 pixels apart, from 5 to 197. The 64-pixel brush is much wider than the
        // gap, so neighbouring rows overlap and the share passes 70 easily.
        for (var row = 0; row <= 8; row++)
            zigzag.Add(CodeLevel.AtPixel(canvas.SceneObject, row % 2 == 0 ? 5 : 194, row * 24 + 5));
        // Index 0 is the start and 1 to 4 are the first four rows, so the detour falls between the
        // fourth and the fifth row.
        zigzag.Insert(5, CodeLevel.AtPixel(rock, 20, 20)); // one step over the rock, mid-stroke

        CodeLevel.Stroke(p, [.. zigzag]);

        Assert.Equal(0, Wins);
        Assert.True(p.WrongSignShown);
        Assert.False(level.StrokeFailed); // the reset cleared it
        Assert.Equal(0, canvas.Texture!.CountAlpha(0));

        // The same zigzag without the rock wins.
        zigzag.RemoveAt(5);
        p.Step(70);
        CodeLevel.Stroke(p, [.. zigzag]);
        // The log covers both strokes, so 1 also confirms that the first stroke added no win.
        Assert.Equal(1, Wins);
    }

    [Fact]
    public void TestAFastStrokeJumpsAThinObstacleBetweenTwoDragEvents()
    {
        var level = CodeLevel.Show<GameLevelWipe>(p, (level, root) =>
        {
            var canvas = CodeLevel.Canvas(root, "Sand", new Vector2(-100, -100), new Vector2(200, 200));
            level.wipeImages = [CodeLevel.Cover(root, "SandCover", CodeLevel.Pixels(200, 200, Sand))];
            level.imagesCanvas = [canvas];
            // Four wide around x = 0, which is pixels 98 to 101 of the canvas; the stroke below
            // has events at pixels 10 and 190 only.
            var wire = CodeLevel.Child(root, "Wire", new Vector2(-2, -100), new Vector2(4, 200));
            wire.AddComponent<BoxCollider2D>();
            wire.AddComponent<DrawObstacle>();
        });
        var canvas = level.imagesCanvas[0]!.SceneObject;
        // No marked canvas: any stroke that touches no obstacle wins, even one painted right over the wire.
        CodeLevel.Stroke(p, CodeLevel.At(level.SceneObject, -300, 0), CodeLevel.AtPixel(canvas, 10, 100), CodeLevel.AtPixel(canvas, 190, 100));
        Assert.Equal(1, Wins);
        // The painted line did cross the wire. Paint is filled in between events, but obstacles
        // are looked for only at the event points, so testing the whole segment for obstacles
        // would turn this win into a failure.
        Assert.Contains((100, 100), CodeLevel.Clear(level.imagesCanvas[0]!.Texture!));
    }

    [Fact]
    public void TestStrokesAreNotJoinedAcrossCanvasesNorAcrossReleases()
    {
        // A threshold of 100 cannot be met by these few single-pixel stamps, so the level stays in
        // play for the second stroke.
        var level = Level(0, 100, out var marked, out var other, brush: 3, width: 10, height: 10);
        level.ResetOnLevelFailed = false;
        var texture = other.Texture!;

        // Marked canvas, then straight onto the other one: only a single stamp there, no line from the first canvas.
        CodeLevel.Stroke(p, Off(marked), CodeLevel.AtPixel(marked.SceneObject, 5, 5), CodeLevel.AtPixel(other.SceneObject, 50, 50));
        // A line from the first canvas would have left a trail of clear pixels up to (50, 50).
        Assert.Equal([(50, 50)], CodeLevel.Clear(texture));

        // A second stroke on the other canvas starts afresh: not joined to (50, 50).
        CodeLevel.Stroke(p, CodeLevel.AtPixel(other.SceneObject, 150, 80), CodeLevel.AtPixel(other.SceneObject, 150, 100), CodeLevel.AtPixel(other.SceneObject, 150, 101));
        var clear = CodeLevel.Clear(texture);
        // The starting point (150, 80) is not erased: the first move stamps only its own pixel,
        // with no line back to the press, and the next move joins on to it.
        Assert.Equal([(50, 50), (150, 100), (150, 101)], clear.OrderBy(c => c));
    }

    [Fact]
    public void TestADragStepAtThePreviousPointPaintsNothing()
    {
        var level = Level(0, 100, out var marked, out _, brush: 3);
        var texture = marked.Texture!;
        var e = new PointerEventData(0) { Position = CodeLevel.AtPixel(marked.SceneObject, 4, 4) };
        level.OnBeginDrag(e);
        level.OnDrag(e);
        // The version is compared as well as the pixels, because stamping a pixel that is already
        // clear would leave the pixels looking the same.
        var version = texture.Version;
        level.OnDrag(e);
        Assert.Equal(version, texture.Version);
        Assert.Equal([(4, 4)], CodeLevel.Clear(texture));
    }

    [Fact]
    public void TestTheBrushAtACanvasEdgeErasesTheEdgePixels()
    {
        var level = Level(0, 100, out var marked, out _, brush: 6);
        level.ResetOnLevelFailed = false;
        // A finger on the canvas's top-left pixel: the disc hangs off two sides and lands on the edge pixels.
        CodeLevel.Stroke(p, Off(marked), CodeLevel.AtPixel(marked.SceneObject, 0, 9));

        // Three pixels in each of the columns 0 and 1 and two in column 2; (2, 7) stays because
        // the brush is round. The parts beyond the edge are dropped and do not wrap to the other
        // side.
        Assert.Equal([(0, 7), (0, 8), (0, 9), (1, 7), (1, 8), (1, 9), (2, 8), (2, 9)], CodeLevel.Clear(marked.Texture!).OrderBy(c => c));
        // 8 of 100 pixels, so cut-off parts of the disc are not counted.
        Assert.Equal([8f], level.CheckedErasePercents);
    }

    [Fact]
    public void TestACoverWithoutAPictureIsRestoredOpaqueBlack()
    {
        var level = CodeLevel.Show<GameLevelWipe>(p, (level, root) =>
        {
            var canvas = CodeLevel.Canvas(root, "Night", new Vector2(-50, -50), new Vector2(20, 20));
            canvas.SceneObject.AddComponent<CheckWipeImage>();
            // The entry is null but still present, to keep the list in step with the canvases.
            level.wipeImages = [null];
            level.imagesCanvas = [canvas];
        });
        var texture = level.imagesCanvas[0]!.Texture!;
        // All 20 × 20 pixels are opaque before any stroke, so the cover is filled while the level
        // is being shown.
        Assert.Equal(400, texture.CountAlpha(255));
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(7, 7));
    }

    [Fact]
    public void TestTheResetRestoresEveryCoverAndShowsEveryCanvas()
    {
        var level = Level(10, 100, out var marked, out var other, brush: 16);
        // The stroke below fails, since only 10 of 100 marked pixels are clear. Without this the
        // automatic reset would do the work before ResetLevel is called.
        level.ResetOnLevelFailed = false;
        other.Enabled = false; // as a variant hides one
        CodeLevel.Stroke(p, CodeLevel.At(level.SceneObject, -100, 300), CodeLevel.AtPixel(other.SceneObject, 20, 20), CodeLevel.AtPixel(other.SceneObject, 180, 180));
        Assert.True(CodeLevel.Clear(other.Texture!).Count > 100); // erased unseen

        level.ResetLevel();

        Assert.Equal(0, other.Texture!.CountAlpha(0));
        // The cover comes back with its own 10 clear pixels, not as a solid fill.
        Assert.Equal(10, marked.Texture!.CountAlpha(0));
        Assert.True(other.Enabled && marked.Enabled);
        Assert.Empty(level.CheckedErasePercents);
    }

    [Fact]
    public void TestTheKeptCountAgreesWithTheBytesAfterStrokesAndOutsideWrites()
    {
        var level = Level(0, 100, out _, out var other, brush: 16);
        var texture = other.Texture!;
        // The fixed seed repeats the same strokes on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (var stroke = 0; stroke < 6; stroke++)
        {
            // Coordinates run from -20 to 219 on a 200-pixel canvas, so points fall off each of
            // the four sides as well as on it.
            var points = Enumerable.Range(0, 8).Select(_ => CodeLevel.AtPixel(other.SceneObject, random.Next(-20, 220), random.Next(-20, 220))).ToArray();
            var e = new PointerEventData(0);
            foreach (var point in points)
            {
                e.Position = point;
                level.OnDrag(e);
            }
            // Checked against a full count of the 200 × 200 pixels, and before OnEndDrag, because
            // the release fails and may put the cover back.
            Assert.Equal(texture.CountAlpha(0) * 100.0 / 40000, level.CheckErasePrecent(texture), 4);
            level.OnEndDrag(e);
        }
        // Pixels written by something other than the brush are seen too.
        texture.Fill(Color.Clear);
        texture.SetPixel(3, 3, Color.White);
        texture.Apply();
        // One white pixel among 40000 gives 99.9975 %, which four decimals still tell apart from
        // 100.
        Assert.Equal(39999 * 100.0 / 40000, level.CheckErasePrecent(texture), 4);
    }

    [Fact]
    public void TestTheParticleFollowsTheFingerDuringAStrokeOnly()
    {
        var template = new SceneObject("Dust");
        template.SetActive(false);
        RawImage canvas = null!;
        var level = CodeLevel.Show<GameLevelWipe>(p, (level, root) =>
        {
            canvas = CodeLevel.Canvas(root, "Sand", new Vector2(-100, -100), new Vector2(200, 200));
            level.wipeImages = [CodeLevel.Cover(root, "SandCover", CodeLevel.Pixels(200, 200, Sand))];
            level.imagesCanvas = [canvas];
            level.drawParticle = template;
        });
        // The level shows its own copy, not the template, so the copy is looked up among the
        // level's children by the start of its name. Single also fails the test if there are two.
        var particle = level.SceneObject.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name.StartsWith("Dust"));
        Assert.False(particle.ActiveSelf);
        var at = CodeLevel.AtPixel(canvas.SceneObject, 100, 100);
        // Pressing 40 pixels to the left makes the next move a real drag, and each input gets a
        // frame to be handled.
        p.Host.PointerDown(0, at - new Vector2(40, 0));
        p.Step();
        p.Host.PointerMove(0, at);
        p.Step();
        Assert.True(particle.ActiveSelf);
        Assert.Equal(at, new Vector2(particle.Transform.Position.X, particle.Transform.Position.Y));
        p.Host.PointerUp(0);
        p.Step();
        Assert.False(particle.ActiveSelf);
    }

    [Fact]
    public void TestInputAfterTheWinIsIgnored()
    {
        // The marked cover is clear from the start and the threshold is 100, so any release wins
        // and no painting is needed.
        var level = Level(100, 100, out var marked, out var other, brush: 16);
        CodeLevel.Stroke(p, Off(marked), Off(marked) + new Vector2(0, 30));
        Assert.Equal(1, Wins);
        var version = other.Texture!.Version;
        var e = new PointerEventData(0) { Position = CodeLevel.AtPixel(other.SceneObject, 50, 50) };
        // Calling the handlers directly goes round the input host, so it is the level itself that
        // must ignore them: no pixel changes and no second win is logged.
        level.OnDrag(e);
        level.OnEndDrag(e);
        Assert.Equal(version, other.Texture!.Version);
        Assert.Equal(1, Wins);
    }
}
