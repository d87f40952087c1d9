using Tamsel.Engine;

namespace Tamsel.Testing;

/// <summary>
/// Where a label's text lands on the screen once laid out as the window lays it: at the label's size on the
/// screen, wrapped to the label's width on the screen, placed in the label's rectangle by its alignment. Headless,
/// so the font is a stand-in: every character is <see cref="CharacterWidthPerSize"/> of the text size wide, about
/// the average advance of the sans-serif face the window draws with (a little wider than its lower case).
/// </summary>
public static class LaidOutText
{
    public const float CharacterWidthPerSize = 0.6f;

    public static float Measure(string text, float size, bool bold) => text.Length * size * CharacterWidthPerSize;

    /// <summary>The screen rectangle the label's laid-out lines cover (empty at the rectangle's centre for no text).</summary>
    public static Rect Bounds(TextLabel label)
    {
        var rect = WorldRects.Of(label.Transform);
        var local = label.Transform.Rect;
        var scale = local.Width > 0 ? rect.Width / local.Width : 1f;
        var size = MathF.Round(label.FontSize * scale);
        var runs = label.RichTextEnabled ? RichText.Parse(label.Text, label.FontSize) : [new RichTextRun(label.Text, null, false, null, null)];
        var block = RichTextLayout.Lay(runs, size, scale, rect.Width, label.Wrap, label.LineSpacing, Measure);
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var left = column switch { 0 => rect.XMin, 1 => rect.XMin + (rect.Width - block.Width) / 2, _ => rect.XMax - block.Width };
        var top = row switch { 0 => rect.YMax, 1 => rect.YMax - (rect.Height - block.Height) / 2, _ => rect.YMin + block.Height };
        return Rect.MinMax(left, top - block.Height, left + block.Width, top);
    }

    /// <summary>
    /// The lines a plain text breaks into at <paramref name="size"/> pixels, wrapped to <paramref name="width"/>, as
    /// the window breaks them: measured by <paramref name="measure"/> (the stand-in font when none is given).
    /// </summary>
    public static string[] Lines(string text, float size, float width, RichTextLayout.Measure? measure = null)
    {
        var block = RichTextLayout.Lay([new RichTextRun(text, null, false, null, null)], size, 1f, width, true, 1f, measure ?? Measure);
        return block.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))).ToArray();
    }

    /// <summary>Whether the laid-out text lies inside <paramref name="area"/>, allowing half a pixel at each edge.</summary>
    public static bool Inside(Rect text, Rect area) =>
        text.XMin >= area.XMin - 0.5f && text.XMax <= area.XMax + 0.5f && text.YMin >= area.YMin - 0.5f && text.YMax <= area.YMax + 0.5f;
}
