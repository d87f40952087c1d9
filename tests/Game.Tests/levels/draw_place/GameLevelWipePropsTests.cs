/*
 * Checks three variants of the scratch-off level in scenes put together in code: one with a
 * limited can of paint, one with pillars and a symbol order, and one with a boss's health. A test
 * hands CodeLevel.Show a callback that builds the objects and sets the level's fields, and keeps
 * what it needs in captured locals. It then strokes or taps, and reads the level, the textures and
 * the play's log. Marked supplies canvases with a known number of clear pixels, so a single stamp
 * can decide a threshold case.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The scratch-off levels with props of their own, built in code: paint, pillars and the boss's stages.</summary>
public sealed class GameLevelWipePropsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts with its own
    /// play and an empty count of wins.
    /// </summary>
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    private static readonly Color Moss = new(0.2f, 0.6f, 0.3f, 1);

    /// <summary>
    /// Compares whole log lines, so the text must match the level's message to the letter;
    /// otherwise the count stays 0.
    /// </summary>
    private int Wins => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    /// <summary>A marked canvas of <paramref name="size"/> whose cover has <paramref name="clear"/> transparent pixels, row by row.</summary>
    private static (RawImage Canvas, Image Cover) Marked(SceneObject root, string name, Vector2 at, int size, int clear)
    {
        var pixels = CodeLevel.Pixels(size, size, Moss);
        // Clears from pixel (0, 0) along the rows: with size 10 and clear 79, the last one cleared
        // is (8, 7). The corner (9, 9) therefore stays opaque for up to 99 clear pixels, which the
        // pillar test relies on for its stamp.
        for (var i = 0; i < clear; i++) pixels.SetPixel(i % size, i / size, Color.Clear);
        var canvas = CodeLevel.Canvas(root, name, at, new Vector2(size, size));
        // The component is what makes the level measure this canvas; a canvas without it never
        // counts towards the erased share.
        canvas.SceneObject.AddComponent<CheckWipeImage>();
        return (canvas, CodeLevel.Cover(root, name + "Cover", pixels));
    }

    // Paint scale, finger travel of one drag step, and whether the step empties the can.
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(100f, 60f, false)]
    [InlineData(1500f, 1000f, false)]
    [InlineData(1500f, 1500f, true)]
    public void TestEachDragStepUsesPaintInProportionToTheFingersTravel(float maxDistance, float travel, bool runsOut)
    {
        // Filled in by the callback, which has run by the time Show returns; the null is never
        // read.
        Slider slider = null!;
        var level = CodeLevel.Show<GameLevelWipe_find_cat>(p, (level, root) =>
        {
            var (canvas, cover) = Marked(root, "Mud", new Vector2(-400, -400), 100, 0);
            level.wipeImages = [cover];
            level.imagesCanvas = [canvas];
            slider = CodeLevel.Child(root, "Paint", new Vector2(-300, 700), new Vector2(600, 40)).AddComponent<Slider>();
            slider.MinValue = 0;
            slider.MaxValue = 100;
            slider.Value = 100;
            slider.Interactable = false;
            level.paintSlider = slider;
            level.maxDistance = maxDistance;
            // Without a reset after the failure, the distance and the slider can be read as the
            // stroke left them.
            level.ResetOnLevelFailed = false;
        });
        // Starts at x = -450, left of the mud (-400 to -300), and goes straight up, so the stroke
        // spends paint on travel alone and erases nothing.
        var from = CodeLevel.At(level.SceneObject, -450, 0);

        CodeLevel.Stroke(p, from, from + new Vector2(0, travel));

        Assert.Equal(travel, level.DistanceCovered, 3);
        // Travel equal to maxDistance already empties the can. The two false rows lift the finger
        // with the mud untouched and still expect no wrong sign, so here the sign can only come
        // from the paint.
        Assert.Equal(runsOut, p.WrongSignShown);
        // The can goes down by travel / maxDistance of its 100: 60 of 100 leaves 40, and 1000 of
        // 1500 leaves about 33.333.
        Assert.Equal(Math.Max(0, 100 - travel * 100 / maxDistance), slider.Value, 3);
    }

    [Fact]
    public void TestOnlyCheckPointsOnTheirOwnLayerCountAndTheLastOneWins()
    {
        SceneObject onLayer = null!, offLayer = null!;
        var level = CodeLevel.Show<GameLevelWipe_find_cat>(p, (level, root) =>
        {
            var (canvas, cover) = Marked(root, "Mud", new Vector2(-300, -300), 600, 0);
            level.wipeImages = [cover];
            level.imagesCanvas = [canvas];
            // Far more than the strokes below travel, so the paint cannot run out and end the
            // level first.
            level.maxDistance = 100_000;
            onLayer = CodeLevel.Child(root, "Frog", new Vector2(-250, -250), new Vector2(96, 96));
            // The stone is left on its default layer, so the two check points differ only in layer
            // and place.
            onLayer.Layer = LayerMask.NameToLayer(GameLevelWipe_find_cat.CheckPointLayer);
            offLayer = CodeLevel.Child(root, "Stone", new Vector2(150, 150), new Vector2(96, 96));
            level.drawCheckPoints = [onLayer.AddComponent<DrawCheckPoint>(), offLayer.AddComponent<DrawCheckPoint>()];
            onLayer.AddComponent<BoxCollider2D>();
            offLayer.AddComponent<BoxCollider2D>();
            // Drawn below the canvas, so the stroke still wipes over them.
            onLayer.Transform.SetSiblingIndex(0);
            offLayer.Transform.SetSiblingIndex(0);
        });
        // Passes through the centres of both objects in one stroke, yet only the frog is recorded.
        CodeLevel.Stroke(p, CodeLevel.At(level.SceneObject, -350, -350), CodeLevel.AtPixel(onLayer, 48, 48), CodeLevel.AtPixel(offLayer, 48, 48));
        Assert.Single(level.drawCheckPointsCompleted);
        Assert.Equal(0, Wins);

        // Moving the stone to the layer is enough to make it count. The second stroke stays far
        // from the frog, so the win also shows that the frog's mark was kept after the first
        // release.
        offLayer.Layer = onLayer.Layer;
        CodeLevel.Stroke(p, CodeLevel.At(level.SceneObject, 120, 120), CodeLevel.AtPixel(offLayer, 48, 48));
        Assert.Equal(1, Wins);
    }

    [Theory]
    [InlineData(79, 80f, true, true)]    // exactly the threshold: stays shown, but counts
    [InlineData(78, 80f, true, false)]   // one pixel short: the pillars stay hidden
    [InlineData(80, 80f, false, true)]   // past it: hidden, and counts
    public void TestPillarsAppearOnceEveryMarkedCoverReachesTheThreshold(int clearInCover, float threshold, bool canvasShown, bool pillarsShown)
    {
        RawImage canvas = null!;
        SceneObject pillar = null!;
        var level = CodeLevel.Show<GameLevelWipe_door_symbols>(p, (level, root) =>
        {
            (canvas, var cover) = Marked(root, "Moss", new Vector2(-300, 0), 10, clearInCover);
            level.wipeImages = [cover];
            level.imagesCanvas = [canvas];
            level.brushSize = 3;
            level.erasePercentNeeded = threshold;
            pillar = CodeLevel.Child(root, "Pillar", new Vector2(200, 0), new Vector2(100, 300));
            level.pillars = [pillar.AddComponent<Pillar>()];
            // Hidden at the start, so that finding it active afterwards is the level's doing.
            pillar.SetActive(false);
        });
        // One stamp of the 3-pixel brush clears exactly one pixel.
        CodeLevel.Stroke(p, CodeLevel.AtPixel(canvas.SceneObject, -40, 9), CodeLevel.AtPixel(canvas.SceneObject, 9, 9));

        // The two limits differ at equality. 79 + 1 = 80 of 100 meets the threshold, so the
        // pillars appear, but the canvas is hidden only above it, as with 80 + 1 = 81.
        Assert.Equal(canvasShown, canvas.Enabled);
        Assert.Equal(pillarsShown, pillar.ActiveSelf);
        // Uncovering the pillars is not yet a win, and falling short, as in the 78 row, is not a
        // failure either.
        Assert.Equal(0, Wins);
        Assert.False(p.WrongSignShown);
    }

    [Fact]
    public void TestTapsAfterTheFourthCorrectOneAreIgnored()
    {
        var symbols = new List<Symbol>();
        var level = CodeLevel.Show<GameLevelWipe_door_symbols>(p, (level, root) =>
        {
            foreach (var type in Enum.GetValues<SymbolType>())
                symbols.Add(CodeLevel.Child(root, type.ToString(), Vector2.Zero, new Vector2(10, 10)).AddComponent<Symbol>());
            // The expected order is the order of the enum's values, so the loop below taps the
            // symbols correctly from first to last.
            level.symbolsSubsequence = [.. symbols];
        });
        foreach (var symbol in symbols) level.CheckSubsequence(symbol);
        Assert.Equal(4, level.PillarPressedCount);

        level.CheckSubsequence(symbols[0]);
        level.CheckSubsequence(symbols[2]);

        Assert.Equal(4, level.PillarPressedCount);
        p.Step(2);
        // One win, not two: the extra taps neither raise the count nor finish the level again.
        Assert.Equal(1, Wins);
    }

    [Fact]
    public void TestTwoMarkedPicturesUncoveredInOneReleaseLowerTheBossTwoStages()
    {
        Slider health = null!;
        RawImage rock = null!;
        var stages = new SceneObject[4];
        var level = CodeLevel.Show<GameLevelWipe_boss>(p, (level, root) =>
        {
            // Both covers are see-through already, so any release finds them past the threshold.
            var (a, coverA) = Marked(root, "PlateA", new Vector2(-400, 0), 20, 400);
            var (b, coverB) = Marked(root, "PlateB", new Vector2(-300, 0), 20, 400);
            rock = CodeLevel.Canvas(root, "Rock", new Vector2(0, -200), new Vector2(100, 100));
            // Here the obstacle is a canvas itself, and it carries no CheckWipeImage, so its cover
            // is not measured.
            rock.SceneObject.AddComponent<DrawObstacle>();
            level.wipeImages = [coverA, coverB, CodeLevel.Cover(root, "RockCover", CodeLevel.Pixels(100, 100, Color.Blue))];
            level.imagesCanvas = [a, b, rock];
            level.brushSize = 16;
            health = CodeLevel.Child(root, "Health", new Vector2(-300, 700), new Vector2(600, 40)).AddComponent<Slider>();
            health.MinValue = 0;
            health.MaxValue = 100;
            health.Value = 100;
            level.bossHealth = health;
            for (var i = 0; i < 4; i++) stages[i] = CodeLevel.Child(root, "Stage" + i, new Vector2(200, 0), new Vector2(100, 100));
            (level.boss100hp, level.boss75hp, level.boss50hp, level.boss25hp) = (stages[0], stages[1], stages[2], stages[3]);
        });
        Assert.Equal([true, false, false, false], stages.Select(s => s.ActiveSelf));

        // Across the obstacle canvas: it is erased, then whole again at the release, and nothing fails.
        CodeLevel.Stroke(p, CodeLevel.AtPixel(rock.SceneObject, -30, 50), CodeLevel.AtPixel(rock.SceneObject, 10, 50), CodeLevel.AtPixel(rock.SceneObject, 90, 50));

        // Each uncovered plate takes 25, so two in one release go from 100 straight to 50, and the
        // stage for 75 is not left showing.
        Assert.Equal(50, level.Stage);
        Assert.Equal(50, health.Value);
        // The bar is also scaled by the share of health left, 50 / 100.
        Assert.Equal(0.5f, health.Transform.LocalScale.X);
        Assert.Equal([false, false, true, false], stages.Select(s => s.ActiveSelf));
        Assert.Equal(0, rock.Texture!.CountAlpha(0));
        Assert.False(p.WrongSignShown);

        // Both strokes run clear of the canvases; lifting the finger is enough to have the plates
        // judged. Two more hits of 25 would take 50 below the last stage, but the stage stops at
        // 25.
        CodeLevel.Stroke(p, CodeLevel.At(level.SceneObject, 300, 300), CodeLevel.At(level.SceneObject, 300, 400));
        CodeLevel.Stroke(p, CodeLevel.At(level.SceneObject, 300, 300), CodeLevel.At(level.SceneObject, 300, 400));
        Assert.Equal(25, level.Stage); // the last stage stays
        Assert.Equal([false, false, false, true], stages.Select(s => s.ActiveSelf));
    }
}
