/*
 * Checks how parsed rich text is broken into lines and placed as segments, without a real font.
 * Lay parses the markup and lays it out with Measure, whose simple arithmetic makes each expected
 * width computable by hand; Lines joins the result into one string with a bar between lines.
 * Sizes, tops and heights are in scaled pixels.
 */
using Tamsel.Engine;

namespace Engine.Tests.Widgets;

public sealed class RichTextLayoutTests
{
    // Every character is half its size wide; bold adds a fixed 2 px, so a bold piece measures differently.
    private static float Measure(string text, float size, bool bold) => text.Length * size / 2 + (bold ? 2 : 0);

    /// <summary>
    /// size is already scaled, so the parser gets size / scale, the label's own size. Sizes written
    /// in tags are multiplied by scale later: size=30 at scale 2 gives 60.
    /// </summary>
    private static RichBlock Lay(string text, float width = 1000, bool wrap = true, float size = 20, float scale = 1)
        => RichTextLayout.Lay(RichText.Parse(text, size / scale), size, scale, width, wrap, 1f, Measure);

    private static string Lines(RichBlock b) => string.Join("|", b.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))));

    /// <summary>
    /// At size 20 a character is 10 px wide. At width 75, "aaa bbb" (70) fits and " ccc" does not;
    /// the spaces at a break are dropped, while those after a newline stay. A word wider than the
    /// line overflows whole, and "&lt;b&gt;ab&lt;/b&gt;cd" is 22 + 20 = 42.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 1000f, true, "aaa bbb ccc", new[] { 110f })]
    [InlineData("aaa bbb ccc", 75f, true, "aaa bbb|ccc", new[] { 70f, 30f })]
    [InlineData("aaa   bbb", 50f, true, "aaa|bbb", new[] { 30f, 30f })]
    [InlineData("aaa bbb ccc", 75f, false, "aaa bbb ccc", new[] { 110f })]
    [InlineData("<color=red>aaa </color>bbb ccc", 75f, true, "aaa bbb|ccc", new[] { 70f, 30f })]
    [InlineData("ab\n  cd", 1000f, true, "ab|  cd", new[] { 20f, 40f })]
    [InlineData("ab\n", 1000f, true, "ab|", new[] { 20f, 0f })]
    [InlineData("longword x", 30f, true, "longword|x", new[] { 80f, 10f })]
    [InlineData("<mspace=15>12:05</mspace>", 1000f, true, "12:05", new[] { 75f })]
    [InlineData("<b>ab</b>cd", 1000f, true, "abcd", new[] { 42f })]
    public void TestLinesBreakAtWordsAcrossRunsAndKeepTheirWidths(string text, float width, bool wrap, string lines, float[] widths)
    {
        var block = Lay(text, width, wrap);
        Assert.Equal(lines, Lines(block));
        Assert.Equal(widths, block.Lines.Select(l => l.Width));
    }

    [Fact]
    public void TestPiecesOfOneLookJoinAndOthersStaySeparateInPlace()
    {
        var line = Lay("one two <color=#FF0000>red</color> <b>bold</b>").Lines.Single();
        Assert.Equal(new[] { "one two ", "red", " ", "bold" }, line.Segments.Select(s => s.Text));
        // Each X is the sum of the widths before it: 8 characters give 80, "red" brings 110, the
        // space 120.
        Assert.Equal(new[] { 0f, 80f, 110f, 120f }, line.Segments.Select(s => s.X));
        Assert.Equal(Color.Red, line.Segments[1].Color);
        Assert.True(line.Segments[3].Bold);
    }

    /// <summary>
    /// The height is 1.2 times the largest size, and a smaller piece drops by 0.8 of the size
    /// difference: 40 beside 20 gives 0.8 × 20 = 16 and 1.2 × 40 = 48.
    /// </summary>
    [Theory]
    [InlineData("<size=200%>A</size>b", 1f, 40f, 0f, 16f, 48f)]
    [InlineData("<size=30>A</size>b", 2f, 60f, 0f, 32f, 72f)]
    [InlineData("a<size=50%>b</size>", 1f, 20f, 0f, 8f, 24f)]
    public void TestALineIsAsTallAsItsLargestPieceAndPiecesShareABaseline(string text, float scale, float firstSize, float firstTop, float secondTop, float height)
    {
        var line = Lay(text, scale: scale).Lines.Single();
        Assert.Equal((firstSize, firstTop), (line.Segments[0].Size, line.Segments[0].Top));
        Assert.Equal(secondTop, line.Segments[1].Top, 3);
        Assert.Equal(height, line.Height, 3);
    }

    [Fact]
    public void TestMonospaceAdvancesScaleWithTheLabel()
    {
        var seg = Lay("<mspace=10>abc</mspace>", scale: 2).Lines.Single().Segments.Single();
        Assert.Equal((20f, 60f), (seg.Advance!.Value, seg.Width));
    }

    [Fact]
    public void TestAnEmptyTextIsOneEmptyLineOfTheLabelsHeight()
    {
        // No runs at all still give one line: 20 × 1.2 × the spacing of 1.5 = 36.
        var block = RichTextLayout.Lay([], 20, 1, 100, true, 1.5f, Measure);
        Assert.Equal((1, 0f, 36f), (block.Lines.Length, block.Width, block.Height));
    }
}
