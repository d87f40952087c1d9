using System.Globalization;

namespace Tamsel.Engine;

/// <summary>A piece of a rich text with one look: colour (or the label's), bold, size (or the label's), monospace advance.</summary>
public readonly record struct RichTextRun(string Text, Color? Color, bool Bold, float? Size, float? Monospace);

/// <summary>
/// The rich-text tags labels understand: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;b&gt;, &lt;size=N&gt;
/// (px, or N% of the label's size) and &lt;mspace=N&gt; (px, or Nem of the label's size, per character), each closed by its &lt;/tag&gt;. An
/// unknown or malformed tag stays as text, and closing tags without an opening one are dropped.
/// </summary>
public static class RichText
{
    public static List<RichTextRun> Parse(string text, float baseSize = 0)
    {
        var runs = new List<RichTextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var spaces = new Stack<float>();
        var bold = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichTextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0,
                sizes.Count > 0 ? sizes.Peek() : null, spaces.Count > 0 ? spaces.Peek() : null));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0) { sb.Append(text[i++]); continue; }
            var tag = text.Substring(i + 1, close - i - 1);
            var (name, value) = Split(tag);
            var known = true;
            switch (name)
            {
                case "b": Flush(); bold++; break;
                case "/b": Flush(); bold = Math.Max(0, bold - 1); break;
                case "color" when ParseColor(value) is { } c: Flush(); colors.Push(c); break;
                case "/color": Flush(); colors.TryPop(out _); break;
                case "size" when ParseSize(value, baseSize) is { } s: Flush(); sizes.Push(s); break;
                case "/size": Flush(); sizes.TryPop(out _); break;
                case "mspace" when ParseSpace(value, baseSize) is { } m: Flush(); spaces.Push(m); break;
                case "/mspace": Flush(); spaces.TryPop(out _); break;
                default: known = false; break;
            }
            if (!known) { sb.Append(text[i++]); continue; }
            i = close + 1;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static (string Name, string? Value) Split(string tag)
    {
        var eq = tag.IndexOf('=');
        if (eq < 0) return (tag.Trim().ToLowerInvariant(), null);
        return (tag[..eq].Trim().ToLowerInvariant(), tag[(eq + 1)..].Trim().Trim('"'));
    }

    private static Color? ParseColor(string? value) => value?.ToLowerInvariant() switch
    {
        null => null,
        "white" => Color.White,
        "black" => Color.Black,
        "red" => Color.Red,
        "green" => Color.Green,
        "blue" => Color.Blue,
        "yellow" => new Color(1, 0.92f, 0.016f),
        "orange" => new Color(1, 0.65f, 0),
        _ => value.StartsWith('#') ? Color.FromHex(value) : null,
    };

    private static float? ParseSize(string? value, float baseSize)
    {
        if (value is null) return null;
        if (value.EndsWith('%')) return ParseNumber(value[..^1]) is { } p && baseSize > 0 ? baseSize * p / 100f : null;
        return ParseNumber(value.EndsWith("px") ? value[..^2] : value);
    }

    // Character advance: px, or em (a multiple of the label's font size).
    private static float? ParseSpace(string? value, float baseSize)
    {
        if (value is null) return null;
        if (value.EndsWith("em")) return ParseNumber(value[..^2]) is { } em && baseSize > 0 ? baseSize * em : null;
        return ParseNumber(value.EndsWith("px") ? value[..^2] : value);
    }

    private static float? ParseNumber(string? value)
    {
        if (value is null) return null;
        if (value.EndsWith("em")) return null;
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && float.IsFinite(f) ? f : null;
    }
}
