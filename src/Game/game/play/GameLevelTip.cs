using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The content of one tip. Placeholders in its labels can be filled with values a level picks at run time; the
/// values are shared by every tip of every level for the whole run.
/// </summary>
public class GameLevelTip : Behaviour
{
    public LocalizableText?[] Texts = [];

    // Insertion order is the order the labels apply the pairs in, so it must survive removals.
    private static OrderedDictionary<string, string>? mReplaceValues;

    public static void AddReplaceValue(string key, string value)
    {
        mReplaceValues ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        mReplaceValues[key] = value;
    }

    public static void RemoveReplaceValue(string key, string value) => mReplaceValues?.Remove(key);

    public static void ClearReplaceValues() => mReplaceValues?.Clear();

    protected override void Start()
    {
        if (mReplaceValues is not { Count: > 0 } values) return;
        foreach (var text in Texts)
        {
            if (text is null) continue;
            foreach (var (key, value) in values) text.Replace(key, value, false);
        }
        foreach (var text in Texts) text?.UpdateValue();
    }

    /// <summary>Forgets the shared values (the test host, between tests).</summary>
    internal static void ResetForTests() => mReplaceValues = null;
}
