/*
 * Builds a colouring level with five pots and two pictures, its rules set by the arguments of
 * Build, and plays it by dragging pots onto pots or pictures. Build returns the pots and pictures
 * in creation order, and the tests address them by index: 0 red, 1 yellow, 2 blue, 3 inverting, 4
 * a second red; picture 0 is the top one, 1 the bottom one. Results are read straight after each
 * drop, from the pots' current colours, the pictures' colours and the level's finished flag.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Paint pots and pictures in a colouring level made in code: painting, mixing, inverting and the reset.</summary>
public sealed class ColoringTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// Pots are 160 wide and placed 200 apart, which leaves a gap of 40, so a pot dropped on
    /// another's centre touches no third one.
    /// </summary>
    private static ColorForColoring Pot(SceneObject root, string name, ColoringColor kind, float x)
    {
        var obj = CodeLevel.Child(root, name, new Vector2(x, -700), new Vector2(160, 160));
        obj.AddComponent<Image>();
        obj.AddComponent<BoxCollider2D>();
        var pot = obj.AddComponent<ColorForColoring>();
        pot.coloringColor = kind;
        return pot;
    }

    private static ColoringImage Picture(SceneObject root, string name, float y, Color start)
    {
        // At 200 high, the pictures at y 300 and 0 stay 100 apart, so a pot dropped on one centre
        // cannot reach the other picture.
        var obj = CodeLevel.Child(root, name, new Vector2(-300, y), new Vector2(600, 200));
        obj.AddComponent<Image>().Color = start;
        obj.AddComponent<BoxCollider2D>();
        return obj.AddComponent<ColoringImage>();
    }

    private (GameLevelColoring Level, ColorForColoring[] Pots, ColoringImage[] Pictures) Build(bool recolour = true, bool mix = true,
        bool destroy = false, Color? secondStart = null)
    {
        var pots = new List<ColorForColoring>();
        var pictures = new List<ColoringImage>();
        var level = CodeLevel.Show<GameLevelColoring>(p, (level, root) =>
        {
            pots.Add(Pot(root, "Red", ColoringColor.Red, -500));
            pots.Add(Pot(root, "Yellow", ColoringColor.Yellow, -300));
            pots.Add(Pot(root, "Blue", ColoringColor.Blue, -100));
            pots.Add(Pot(root, "Inverting", ColoringColor.Inverting, 100));
            pots.Add(Pot(root, "Red2", ColoringColor.Red, 300));
            pictures.Add(Picture(root, "Top", 300, Color.White));
            pictures.Add(Picture(root, "Bottom", 0, secondStart ?? Color.White));
            level.colorsForColoring = [.. pots];
            level.coloringImages = [.. pictures];
            level.ReColoringImage = recolour;
            level.MixColorEnable = mix;
            level.DestroyColorAfterUse = destroy;
            // No pot starts with this orange, so the top picture needs yellow and red mixed first,
            // while the bottom one takes the blue pot as it is.
            pictures[0].desiredColor = ColorMath.FromBytes(255, 114, 23, 255);
            pictures[1].desiredColor = ColorMath.FromBytes(0, 161, 214, 255);
        });
        p.Step(2);
        return (level, [.. pots], [.. pictures]);
    }

    private static Vector2 Centre(Component c) => WorldRects.Of(c.Transform).Center;

    private void Drop(Component pot, Component on) => DragPlaceLevelScripts.Carry(p, Centre(pot), Centre(on));

    private static (byte, byte, byte, byte) Bytes(Color c) => ColorMath.ToBytes(c);

    /// <summary>
    /// Ordinary pots mix to the average of each channel: yellow and blue give (183 + 161) / 2 = 172
    /// for green. Inverting subtracts from 255, so red's 46 becomes 209 and its 255 becomes 0.
    /// </summary>
    public static TheoryData<string, string, string, byte, byte, byte> Mixes => new()
    {
        // dropped pot, pot dropped on, the pot that changes, its colour after
        { "Yellow", "Red", "Red", 255, 114, 23 },        // green 114.5 goes to the even neighbour
        { "Red", "Yellow", "Yellow", 255, 114, 23 },
        { "Blue", "Yellow", "Yellow", 128, 172, 107 },   // red 127.5 goes up to the even 128
        { "Inverting", "Red", "Red", 0, 209, 209 },
        { "Red", "Inverting", "Red", 0, 209, 209 },      // onto an inverting pot: the dropped pot turns
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void TestAPotDroppedOnAnotherMixesByTheTable(string dropped, string onto, string changed, byte r, byte g, byte b)
    {
        var (_, pots, _) = Build();
        ColorForColoring Named(string name) => pots.Single(x => x.Name == name);
        // ToList takes the colours now; left lazy, the query would run after the drop and compare
        // each pot with itself.
        var others = pots.Where(x => x.Name != changed).Select(x => (x, x.CurrentColor)).ToList();

        Drop(Named(dropped), Named(onto));

        Assert.Equal((r, g, b, (byte)255), Bytes(Named(changed).CurrentColor));
        Assert.Equal(Named(changed).CurrentColor, Named(changed)._image!.Color);
        foreach (var (pot, before) in others) Assert.Equal(before, pot.CurrentColor);
        // The dropped pot must be back at its start whether or not it was the one that changed.
        Assert.Equal(Named(dropped)._startPosition, new Vector2(Named(dropped).Transform.Position.X, Named(dropped).Transform.Position.Y));
    }

    [Fact]
    public void TestWithMixingOffADropOnAPotChangesNothingButStillSpendsIt()
    {
        // Yellow goes onto red: with mixing off red keeps its bytes, yet the yellow pot is used
        // up.
        var (_, pots, _) = Build(mix: false, destroy: true);
        Drop(pots[1], pots[0]);
        Assert.Equal((255, 46, 46, 255), Bytes(pots[0].CurrentColor));
        Assert.False(pots[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void TestASecondPotOfTheSameColourChangesNothingAndRaisesNoNotification()
    {
        var (_, pots, pictures) = Build();
        var changes = 0;
        void Count() => changes++;
        // The event is static, so a handler left on it would go on counting in later tests; the
        // finally block removes it even when an assertion fails.
        ColoringImage.onColorChanged += Count;
        try
        {
            Drop(pots[0], pictures[0]);
            Assert.Equal(1, changes);
            Assert.Equal(pots[0].CurrentColor, pictures[0].ImageColor);
            // A different pot with the same colour, so it is the equal colour that keeps the count
            // at 1, not the reuse of one pot.
            Drop(pots[4], pictures[0]);
            Assert.Equal(1, changes);
        }
        finally { ColoringImage.onColorChanged -= Count; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestAPaintedPictureTakesAnotherColourOnlyWhenRepaintingIsAllowed(bool recolour)
    {
        var (_, pots, pictures) = Build(recolour: recolour);
        Drop(pots[0], pictures[0]);
        Drop(pots[2], pictures[0]);
        Assert.Equal(recolour ? pots[2].CurrentColor : pots[0].CurrentColor, pictures[0].ImageColor);
    }

    [Fact]
    public void TestAnInvertingPotTurnsAPicturesOwnColourWithoutRounding()
    {
        var red = ColorMath.FromBytes(255, 46, 46, 255);
        var (_, pots, pictures) = Build(secondStart: red);
        Drop(pots[3], pictures[1]);
        // Compared as exact floats: a result rounded to bytes on the way could differ slightly
        // from 1 - 46/255.
        Assert.Equal(new Color(0, 1 - 46 / 255f, 1 - 46 / 255f, 1), pictures[1].ImageColor);
    }

    [Fact]
    public void TestTheLevelIsWonWhenEveryPictureIsExactlyRightAndAResetRestoresEverything()
    {
        // With repainting off, the wrong red on the bottom picture can only be cleared by the
        // restart, so the later win also proves that the reset lifts that lock.
        var (level, pots, pictures) = Build(recolour: false);
        Drop(pots[0], pictures[1]);   // red where blue belongs: refused repainting from now on
        Drop(pots[1], pots[0]);       // the red pot turns orange
        Drop(pots[0], pictures[0]);
        // The top picture is right by now; the red one below alone holds back the win.
        Assert.False(level.LevelFinished);

        p.Restart();
        p.Step();
        Assert.Equal(Color.White, pictures[1].ImageColor);
        Assert.Equal((255, 46, 46, 255), Bytes(pots[0].CurrentColor));

        Drop(pots[2], pictures[1]);
        // Mixed again because the restart turned the pot back to red; the win then comes with the
        // last drop, with no further frames needed.
        Drop(pots[1], pots[0]);
        Assert.False(level.LevelFinished);
        Drop(pots[0], pictures[0]);
        Assert.True(level.LevelFinished);
    }
}
