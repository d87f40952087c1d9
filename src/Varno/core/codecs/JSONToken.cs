using System.Globalization;

namespace Corvane.Varno;

/// <summary>
/// One token of the dialect: its kind and its value (the punctuation character, the boolean, the text,
/// the number, or a float NaN; nothing for null).
/// </summary>
public readonly struct JSONToken
{
    public JSONToken(JSONTokenType type, object? value)
    {
        this.type = type;
        this.value = value;
    }

    public readonly JSONTokenType type;
    public readonly object? value;

    /// <summary>The value as error messages show it.</summary>
    public override string ToString() => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
