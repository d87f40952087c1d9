using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.GameTests.Levels;

public sealed class StrokeBrushTests
{
    // Brush size, stamp centre on a 6 × 5 texture -> the pixels it sets, row by row from the bottom ("y: x..x").
    // Size 3 is a single pixel; 4 and 5 a 3 × 3 block; 6 a 5 × 5 block without its corners. Centres near the edge
    // land their off-texture pixels on the nearest edge pixel instead of dropping them.
    public static TheoryData<int, int, int, string[]> Stamps => new()
    {
        { 3, 2, 2, ["2: 2"] },
        { 4, 2, 2, ["1: 1 2 3", "2: 1 2 3", "3: 1 2 3"] },
        { 5, 2, 2, ["1: 1 2 3", "2: 1 2 3", "3: 1 2 3"] },
        { 6, 2, 2, ["0: 1 2 3", "1: 0 1 2 3 4", "2: 0 1 2 3 4", "3: 0 1 2 3 4", "4: 1 2 3"] },
        { 4, 0, 0, ["0: 0 1", "1: 0 1"] },
        { 6, 5, 4, ["2: 4 5", "3: 3 4 5", "4: 3 4 5"] },
        { 6, -3, 2, ["0: 0", "1: 0", "2: 0", "3: 0", "4: 0"] },
        { 3, 9, -4, ["0: 5"] },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void TestAStampSetsExactlyTheseOfASmallTexture(int size, int cx, int cy, string[] rows)
    {
        var texture = CodeLevel.Pixels(6, 5, Color.White);
        new StrokeBrush(size).Stamp(texture, cx, cy, StrokeBrush.Pack(Color.Clear));

        var expected = new HashSet<(int, int)>();
        foreach (var row in rows)
        {
            var parts = row.Split(':');
            var y = int.Parse(parts[0]);
            foreach (var x in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)) expected.Add((int.Parse(x), y));
        }
        Assert.Equal(expected.OrderBy(p => p), CodeLevel.Clear(texture).OrderBy(p => p));
    }

    [Fact]
    public void TestTheDefaultBrushCoversOffsetsMinus8To7InsideRadius7AndAHalf()
    {
        var brush = new StrokeBrush(16);
        var texture = CodeLevel.Pixels(40, 40, Color.White);
        var cleared = brush.Stamp(texture, 20, 20, StrokeBrush.Pack(Color.Clear));

        var expected = new HashSet<(int, int)>();
        for (var dy = -8; dy <= 7; dy++)
        for (var dx = -8; dx <= 7; dx++)
            if (dx * dx + dy * dy < 56.25f) expected.Add((20 + dx, 20 + dy));
        Assert.Equal(expected.OrderBy(p => p), CodeLevel.Clear(texture).OrderBy(p => p));
        Assert.Equal(expected.Count, cleared);
        // The box runs from −8 to 7, but the radius keeps the disc within 7 of the centre on every side.
        Assert.True(brush.Covers(-7, 0) && brush.Covers(7, 0) && !brush.Covers(-8, 0) && !brush.Covers(8, 0));
        Assert.True(brush.Covers(-5, -5) && brush.Covers(5, 5) && !brush.Covers(-6, -5));
    }

    [Fact]
    public void TestAStampCountsOnlyPixelsThatTookTheAlpha()
    {
        var texture = CodeLevel.Pixels(6, 5, Color.White);
        var brush = new StrokeBrush(4);
        var erase = StrokeBrush.Pack(Color.Clear);
        Assert.Equal(9, brush.Stamp(texture, 2, 2, erase));
        // One column further: 3 new pixels, 6 already clear.
        Assert.Equal(3, brush.Stamp(texture, 3, 2, erase));
        // In the corner, the clamped pixels are written twice but counted once, and (1, 3) was clear already.
        Assert.Equal(3, brush.Stamp(texture, 0, 4, erase));
        Assert.Equal(15, texture.CountAlpha(0));
    }

    // Line from, to, brush size -> the stamp centres: one every size / 3 pixels (whole), truncated toward zero,
    // the last within a step of the end; a zero-length line is one stamp.
    public static TheoryData<float[], int, string> Lines => new()
    {
        { [0, 0, 10, 0], 16, "0,0 5,0 10,0" },
        { [0, 0, 12, 0], 16, "0,0 5,0 10,0" },
        { [3.7f, 1.2f, 3.7f, 1.2f], 16, "3,1" },
        { [0, 2, 5, 2], 6, "0,2 2,2 4,2" },
        { [0, 0, 0, 30], 32, "0,0 0,10 0,20 0,30" },
        { [-2.5f, 0, 2.5f, 0], 3, "-2,0 -1,0 0,0 0,0 1,0 2,0" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TestALineStampsEveryThirdOfTheBrush(float[] line, int size, string stamps)
    {
        var brush = new StrokeBrush(size);
        var got = new List<string>();
        foreach (var (x, y) in brush.Line(new Vector2(line[0], line[1]), new Vector2(line[2], line[3]))) got.Add($"{x},{y}");
        Assert.Equal(stamps, string.Join(" ", got));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-16)]
    public void TestABrushBelow3PixelsIsRefused(int size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new StrokeBrush(size));
}
