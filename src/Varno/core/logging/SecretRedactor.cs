using System.Text;

namespace Corvane.Varno;

/// <summary>
/// Hides account secrets in text that may reach a log or the screen: the values of "auth", "authInt",
/// "password", "token" and "ckey" become "***".
/// </summary>
public static class SecretRedactor
{
    public const string Mask = "***";

    private static readonly string[] secretKeys = ["auth", "authInt", "password", "token", "ckey"];

    /// <summary>True when <paramref name="key"/> names a secret.</summary>
    public static bool IsSecretKey(string key) => Array.IndexOf(secretKeys, key) >= 0;

    /// <summary>
    /// JSON-like text with every secret key's value (a string or a bare scalar) replaced by "***". Works on
    /// malformed text too, since it serves error messages about text that did not parse.
    /// </summary>
    public static string RedactJSONText(string text)
    {
        if (text.IndexOf('"') < 0)
            return text;
        StringBuilder? result = null;
        var copied = 0;
        foreach (var (start, end) in SecretValues(text))
        {
            result ??= new StringBuilder(text.Length);
            result.Append(text, copied, start - copied).Append('"').Append(Mask).Append('"');
            copied = end;
        }
        return result is null ? text : result.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// At most about <paramref name="maxChars"/> characters of <paramref name="text"/> around
    /// <paramref name="position"/>, secret values masked as by <see cref="RedactJSONText"/> (the whole text is
    /// scanned, so a key outside the excerpt still masks its value inside). A cut end is marked with "…".
    /// A text within the bound comes back whole.
    /// </summary>
    public static string Excerpt(string text, int position, int maxChars)
    {
        if (text.Length <= maxChars)
            return RedactJSONText(text);
        var from = Math.Clamp(position - maxChars / 2, 0, text.Length - maxChars);
        var to = from + maxChars;
        var result = new StringBuilder(maxChars + 16);
        if (from > 0) result.Append('…');
        var copied = from;
        foreach (var (start, end) in SecretValues(text))
        {
            if (end <= from) continue;
            if (start >= to) break;
            result.Append(text, copied, Math.Max(start, from) - copied).Append('"').Append(Mask).Append('"');
            copied = Math.Min(end, to);
        }
        result.Append(text, copied, to - copied);
        if (to < text.Length) result.Append('…');
        return result.ToString();
    }

    // The [start, end) range of every secret key's value, in order.
    private static IEnumerable<(int Start, int End)> SecretValues(string text)
    {
        var i = 0;
        while ((i = text.IndexOf('"', i)) >= 0)
        {
            var keyEnd = StringEnd(text, i);
            if (keyEnd < 0)
                yield break;
            var next = keyEnd + 1;
            if (!IsSecretKey(text.AsSpan(i + 1, keyEnd - i - 1)) || !TryFindValue(text, next, out var start, out var end))
            {
                i = next;
                continue;
            }
            yield return (start, end);
            i = end;
        }
    }

    private static bool IsSecretKey(ReadOnlySpan<char> key)
    {
        foreach (var secret in secretKeys)
            if (key.SequenceEqual(secret))
                return true;
        return false;
    }

    // The value after a key: skip blanks, a colon, blanks; a string runs to its closing quote (or the end of
    // the text), a bare scalar to the next delimiter. [start, end) is what gets masked.
    private static bool TryFindValue(string text, int from, out int start, out int end)
    {
        start = end = SkipBlanks(text, from);
        if (start >= text.Length || text[start] != ':')
            return false;
        start = end = SkipBlanks(text, start + 1);
        if (start >= text.Length)
            return false;
        if (text[start] == '"')
        {
            var close = StringEnd(text, start);
            end = close < 0 ? text.Length : close + 1;
            return true;
        }
        while (end < text.Length && text[end] is not (',' or '}' or ']' or ' ' or '\t' or '\r' or '\n'))
            end++;
        return end > start && text[start] is not ('{' or '[');
    }

    private static int SkipBlanks(string text, int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t' or '\r' or '\n')
            i++;
        return i;
    }

    // Index of the quote closing the string that opens at `open`, honouring backslash escapes; -1 if none.
    private static int StringEnd(string text, int open)
    {
        for (var i = open + 1; i < text.Length; i++)
        {
            if (text[i] == '\\')
                i++;
            else if (text[i] == '"')
                return i;
        }
        return -1;
    }
}
