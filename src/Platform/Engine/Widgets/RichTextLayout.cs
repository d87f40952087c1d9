using System.Globalization;

namespace Tamsel.Engine;

/// <summary>A piece of one laid-out line with one look, placed at <see cref="X"/> from the line's left and <see cref="Top"/> below its top.</summary>
public readonly record struct RichSegment(string Text, float X, float Top, float Width, float Size, Color? Color, bool Bold, float? Advance);

/// <summary>One line of a laid-out rich text: its pieces, its width (trailing spaces excluded) and height.</summary>
public sealed record RichLine(RichSegment[] Segments, float Width, float Height);

/// <summary>A rich text laid out in lines, in pixels.</summary>
public sealed record RichBlock(RichLine[] Lines)
{
    public float Width => Lines.Length == 0 ? 0 : Lines.Max(l => l.Width);

    public float Height => Lines.Sum(l => l.Height);
}

/// <summary>
/// Lays rich-text runs out in lines: word wrapping across runs of different sizes, "\n" breaking lines, a line as
/// tall as its largest piece and every piece on a common baseline, monospaced runs advancing a fixed width per
/// character. Measuring is left to the caller (the window measures with its font), so this stays headless.
/// </summary>
public static class RichTextLayout
{
    /// <summary>Line height per pixel of text size, the same as plain labels use.</summary>
    public const float LineHeightPerSize = 1.2f;

    /// <summary>Where the baseline sits below the top of a line, per pixel of text size (a typical ascent).</summary>
    public const float BaselinePerSize = 0.8f;

    /// <summary>Width of <c>text</c> at <c>size</c> pixels, bold or not.</summary>
    public delegate float Measure(string text, float size, bool bold);

    /// <param name="runs">The runs, sizes and monospace advances in the label's units.</param>
    /// <param name="size">The label's text size in pixels (already scaled).</param>
    /// <param name="scale">Pixels per label unit, applied to the runs' own sizes and advances.</param>
    public static RichBlock Lay(IReadOnlyList<RichTextRun> runs, float size, float scale, float width, bool wrap, float lineSpacing, Measure measure)
    {
        var lines = new List<RichLine>();
        var pieces = new List<Piece>();
        var x = 0f;
        var wrapped = false;

        void EndLine(bool byWrap)
        {
            wrapped = byWrap;
            while (pieces.Count > 0 && pieces[^1].IsSpace) pieces.RemoveAt(pieces.Count - 1);
            lines.Add(Build(pieces, size, lineSpacing));
            pieces.Clear();
            x = 0f;
        }

        foreach (var run in runs)
        {
            var runSize = run.Size is { } s ? s * scale : size;
            var advance = run.Monospace is { } m ? m * scale : (float?)null;
            var paragraphs = run.Text.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) EndLine(false);
                foreach (var token in Tokens(paragraphs[p]))
                {
                    var isSpace = token[0] == ' ';
                    if (isSpace && wrapped && pieces.Count == 0) continue; // a wrapped line starts at its word
                    var w = advance is { } a ? a * new StringInfo(token).LengthInTextElements : measure(token, runSize, run.Bold);
                    if (wrap && !isSpace && x + w > width && pieces.Any(q => !q.IsSpace))
                        EndLine(true);
                    pieces.Add(new Piece(run, token, x, w, runSize, advance, isSpace));
                    x += w;
                }
            }
        }
        if (pieces.Count > 0 || lines.Count == 0 || runs.Count > 0 && runs[^1].Text.EndsWith('\n')) EndLine(false);
        return new RichBlock(lines.ToArray());
    }

    /// <summary>Words and runs of spaces, in order.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && (text[i] == ' ') == (text[i - 1] == ' ')) continue;
            yield return text[start..i];
            start = i;
        }
    }

    private static RichLine Build(List<Piece> pieces, float size, float lineSpacing)
    {
        var tallest = pieces.Count == 0 ? size : pieces.Max(p => p.Size);
        var segments = new List<RichSegment>();
        foreach (var p in pieces)
        {
            var top = (tallest - p.Size) * BaselinePerSize;
            // Pieces of one look side by side become one segment: fewer draw calls, and the font's own advances.
            if (segments.Count > 0 && segments[^1] is var last && last.Size == p.Size && last.Color == p.Run.Color
                && last.Bold == p.Run.Bold && last.Advance == p.Advance && MathF.Abs(last.X + last.Width - p.X) < 1e-3f)
            {
                segments[^1] = last with { Text = last.Text + p.Text, Width = last.Width + p.Width };
                continue;
            }
            segments.Add(new RichSegment(p.Text, p.X, top, p.Width, p.Size, p.Run.Color, p.Run.Bold, p.Advance));
        }
        var right = segments.Count == 0 ? 0 : segments[^1].X + segments[^1].Width;
        return new RichLine(segments.ToArray(), right, tallest * LineHeightPerSize * lineSpacing);
    }

    private readonly record struct Piece(RichTextRun Run, string Text, float X, float Width, float Size, float? Advance, bool IsSpace);
}
