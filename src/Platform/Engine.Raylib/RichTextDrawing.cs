using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Lays out and draws rich texts (runs with their own colour, weight, size and monospace advance) with the window's
/// fonts, into the text atlas or, when a block does not fit there, straight onto the frame.
/// </summary>
internal static class RichTextDrawing
{
    private static readonly ConditionalWeakTable<IReadOnlyList<RichTextRun>, string> signatures = new();

    /// <summary>
    /// A string that stands for the runs' texts and looks, for the atlas key. Labels keep their parsed runs while
    /// their text stays, so this is worked out once per text, not once per frame.
    /// </summary>
    public static string Signature(IReadOnlyList<RichTextRun> runs) => signatures.GetValue(runs, static r =>
    {
        var sb = new StringBuilder();
        foreach (var run in r)
        {
            sb.Append(run.Text).Append('\u001F');
            if (run.Color is { } c) sb.Append(Pack(Renderer.ToRaylib(c)).ToString("x8"));
            sb.Append('\u001F').Append(run.Bold ? 'b' : '-').Append('\u001F')
              .Append(run.Size?.ToString(CultureInfo.InvariantCulture)).Append('\u001F')
              .Append(run.Monospace?.ToString(CultureInfo.InvariantCulture)).Append('\u001E');
        }
        return sb.ToString();
    });

    /// <summary>A colour as one number (for keys).</summary>
    public static uint Pack(RColor c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    /// <summary>Whether any run has a colour of its own (then the atlas holds the colours, not only coverage).</summary>
    public static bool HasColors(IReadOnlyList<RichTextRun> runs)
    {
        foreach (var run in runs)
            if (run.Color is not null) return true;
        return false;
    }

    public static RichBlock Lay(FontSet fonts, IReadOnlyList<RichTextRun> runs, int pixelSize, float scale, float width, bool wrap, float lineSpacing)
        => RichTextLayout.Lay(runs, pixelSize, scale, width, wrap, lineSpacing, fonts.Measure);

    /// <summary>
    /// Draws a laid-out block with its top-left at <paramref name="topLeft"/> (raylib coordinates), each line placed
    /// by <paramref name="column"/> (0 left, 1 centre, 2 right) in <paramref name="width"/>. Pieces without a colour
    /// take <paramref name="baseColor"/>; every piece's alpha is multiplied by <paramref name="alpha"/>.
    /// </summary>
    public static void Draw(FontSet fonts, RichBlock block, Vector2 topLeft, float width, int column, RColor baseColor, float alpha)
    {
        var y = topLeft.Y;
        foreach (var line in block.Lines)
        {
            var left = column switch { 0 => 0f, 1 => (width - line.Width) / 2, _ => width - line.Width };
            foreach (var seg in line.Segments)
            {
                var color = seg.Color is { } c ? Renderer.ToRaylib(c) : baseColor;
                color.A = (byte)MathF.Round(color.A * alpha);
                DrawSegment(fonts, seg, new Vector2(topLeft.X + MathF.Round(left + seg.X), MathF.Round(y + seg.Top)), color);
            }
            y += line.Height;
        }
    }

    private static void DrawSegment(FontSet fonts, in RichSegment seg, Vector2 at, RColor color)
    {
        var font = fonts.FaceOf(seg.Bold);
        var fakeBold = seg.Bold && fonts.BoldFont is null ? FontSet.FakeBoldOffset(seg.Size) : 0f;
        if (seg.Advance is not { } advance)
        {
            DrawPiece(font, seg.Text, at, seg.Size, fonts.Spacing, color, fakeBold);
            return;
        }
        // Monospaced: every character in a cell of the fixed advance, centred in it.
        var elements = StringInfo.GetTextElementEnumerator(seg.Text);
        for (var i = 0; elements.MoveNext(); i++)
        {
            var ch = elements.GetTextElement();
            if (ch == " ") continue;
            var w = fonts.Measure(ch, seg.Size, seg.Bold);
            DrawPiece(font, ch, at with { X = at.X + MathF.Round(i * advance + (advance - w) / 2) }, seg.Size, fonts.Spacing, color, fakeBold);
        }
    }

    private static void DrawPiece(Font font, string text, Vector2 at, float size, float spacing, RColor color, float fakeBold)
    {
        RL.DrawTextEx(font, text, at, size, spacing, color);
        if (fakeBold > 0) RL.DrawTextEx(font, text, at with { X = at.X + fakeBold }, size, spacing, color);
    }
}
