using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Shows the translation of its key on the label of its object, with its own placeholders filled, and renders
/// again when asked (every live one at once after a language switch).
/// </summary>
public class LocalizableText : Behaviour
{
    private static List<LocalizableText>? mInstances;

    public TextLabel? textfield;
    public TextLabel? textmesh;
    public string value = "";
    private List<KeyValuePair<string, string>>? mReplaceValues;

    /// <summary>The live instances in the order they started.</summary>
    public static IReadOnlyList<LocalizableText> Instances => (IReadOnlyList<LocalizableText>?)mInstances ?? [];

    protected override void Start()
    {
        (mInstances ??= new List<LocalizableText>()).Add(this);
        if (textfield is null && textmesh is null) textfield = GetComponent<TextLabel>();
        UpdateValue();
    }

    protected override void OnDestroy() => mInstances?.Remove(this);

    public void UpdateValue()
    {
        value = (value ?? "").Trim();
        if (textfield is not null) textfield.Text = GetText();
        if (textmesh is not null) textmesh.Text = GetText();
    }

    /// <summary>The translation with the placeholders replaced; empty for a key with no translation.</summary>
    public string GetText()
    {
        var text = LocaleManager.Translation(value) ?? "";
        if (mReplaceValues is null || text.Length == 0) return text;
        foreach (var (placeholder, replacement) in mReplaceValues)
            if (placeholder.Length > 0) text = text.Replace(placeholder, replacement, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Sets a placeholder (an existing one keeps its place); renders at once when <paramref name="update"/>.</summary>
    public void Replace(string key, string value, bool update)
    {
        mReplaceValues ??= new List<KeyValuePair<string, string>>();
        var index = mReplaceValues.FindIndex(p => p.Key == key);
        if (index >= 0) mReplaceValues[index] = new(key, value);
        else mReplaceValues.Add(new(key, value));
        if (update) UpdateValue();
    }

    public static void UpdateAll()
    {
        if (mInstances is null) return;
        foreach (var text in mInstances.ToArray()) text.UpdateValue();
    }

    internal static void ResetInstances() => mInstances = null;
}
