/*
 * Turns values of mixed types into one culture-independent line of text, with Line joining what
 * Value makes of each argument, so that tests can compare whole calls with a plain string.
 */
using System.Collections;
using System.Globalization;
using Corvane.Varno;

namespace Varno.Tests.Api;

/// <summary>Callback and handler arguments as one line of text, for comparing against a table.</summary>
internal static class ApiShow
{
    public static string Line(params object?[] values) => string.Join(" | ", values.Select(Value));

    /// <summary>
    /// Order matters: strings can be enumerated too, so they must be matched before the list case,
    /// which calls Value again for its elements.
    /// </summary>
    public static string Value(object? value) => value switch
    {
        null => "nil",
        string text => $"'{text}'",
        bool flag => flag ? "true" : "false",
        float number => number.ToString(CultureInfo.InvariantCulture),
        IVarnoObjectConvertable record => record.ConvertToVarnoObject().ToStandardJSONString(),
        VarnoObject data => data.ToStandardJSONString(),
        IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Value)) + "]",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
