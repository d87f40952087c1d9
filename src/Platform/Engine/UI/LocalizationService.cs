using System.Globalization;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// Terms per language, read from one file per language in a folder ("languages.json" lists them in order; each
/// "&lt;code&gt;.json" holds {"name", "code", "terms": {term: text}}). Gives a term's text in the current
/// language; a term the current language lacks gives its English text, so a gap in a translation never leaves a
/// control blank. Only a term English lacks too gives none: falling back (to the key) is the caller's choice. The current language is remembered in
/// the preferences; at first start it is the system's interface language when it is one of the list, else
/// English. Missing files and missing terms are logged, never thrown.
/// </summary>
public sealed class LocalizationService
{
    /// <summary>The preferences key of the chosen language (its name).</summary>
    public const string PreferenceKey = "Localization.Language";

    public const string DefaultLanguage = "English";

    private readonly List<Language> languages = new();
    private readonly HashSet<(string, string)> reportedMissing = new();
    private readonly PreferenceStore? preferences;

    public LocalizationService(string folder, PreferenceStore? preferences, string? systemCulture = null)
    {
        Folder = folder;
        this.preferences = preferences;
        Load();
        CurrentLanguage = new ObservableValue<string>(ChooseFirst(systemCulture ?? CultureInfo.CurrentUICulture.Name));
    }

    /// <summary>A language of the list: its English name ("Russian") and code ("ru").</summary>
    public sealed record Language(string Name, string Code, IReadOnlyDictionary<string, string> Terms);

    public string Folder { get; }

    /// <summary>The current language's name; its change is the change notification.</summary>
    public ObservableValue<string> CurrentLanguage { get; }

    public string CurrentLanguageCode => Find(CurrentLanguage.Value)?.Code ?? "en";

    /// <summary>Raised with the new language's name after it changed.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The languages that could be read, in the list's order.</summary>
    public IReadOnlyList<Language> Languages => languages;

    public IEnumerable<string> LanguageNames => languages.Select(l => l.Name);

    public bool HasLanguage(string name) => Find(name) is not null;

    /// <summary>Makes a known language current and remembers it; false (and logged) for an unknown one.</summary>
    public bool SetCurrentLanguage(string name)
    {
        var language = Find(name);
        if (language is null)
        {
            Debug.LogWarning($"[Localization] unknown language \"{name}\"; the language stays {CurrentLanguage.Value}");
            return false;
        }
        preferences?.SetString(PreferenceKey, language.Name);
        if (language.Name == CurrentLanguage.Value) return true;
        CurrentLanguage.Value = language.Name;
        try { LanguageChanged?.Invoke(language.Name); }
        catch (Exception ex) { Debug.LogException(ex); }
        return true;
    }

    /// <summary>
    /// The term's text in the current language, else its English text, else null; each gap is logged once per term
    /// and language.
    /// </summary>
    public string? GetTermTranslation(string? term)
    {
        if (string.IsNullOrEmpty(term)) return null;
        var language = Find(CurrentLanguage.Value);
        if (language is not null && language.Terms.TryGetValue(term, out var text)) return text;
        var fallback = Find(DefaultLanguage);
        string? english = null;
        if (fallback is not null && fallback != language) fallback.Terms.TryGetValue(term, out english);
        if (reportedMissing.Add((CurrentLanguage.Value, term)))
            Debug.LogWarning(english is null
                ? $"[Localization] term \"{term}\" has no text in {CurrentLanguage.Value}"
                : $"[Localization] term \"{term}\" has no text in {CurrentLanguage.Value}; the English text is shown");
        return english;
    }

    /// <summary>The term's text, or the term itself when it has none.</summary>
    public string GetTextOrKey(string term) => GetTermTranslation(term) ?? term;

    private Language? Find(string name) => languages.Find(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));

    private string ChooseFirst(string systemCulture)
    {
        var saved = preferences?.GetString(PreferenceKey, "") ?? "";
        if (saved.Length > 0 && Find(saved) is { } known) return known.Name;
        var code = systemCulture.Split('-', '_')[0];
        var bySystem = languages.Find(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));
        return bySystem?.Name ?? Find(DefaultLanguage)?.Name ?? languages.FirstOrDefault()?.Name ?? DefaultLanguage;
    }

    private void Load()
    {
        var index = Path.Combine(Folder, "languages.json");
        var listed = ReadIndex(index);
        foreach (var (name, code) in listed)
        {
            var path = Path.Combine(Folder, code + ".json");
            if (!File.Exists(path))
            {
                Debug.LogError($"[Localization] language file \"{path}\" is missing; {name} is not available");
                continue;
            }
            var terms = ReadTerms(path);
            if (terms is not null) languages.Add(new Language(name, code, terms));
        }
    }

    private static List<(string Name, string Code)> ReadIndex(string path)
    {
        var list = new List<(string, string)>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                var name = Json.String(item, "name");
                var code = Json.String(item, "code");
                // The code names a file: letters and a dash only, so a list entry cannot reach outside the folder.
                if (name is null || code is null || code.Length == 0 || !code.All(c => char.IsAsciiLetter(c) || c == '-'))
                {
                    Debug.LogError($"[Localization] \"{path}\": an entry lacks a usable \"name\" or \"code\"");
                    continue;
                }
                list.Add((name, code));
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"[Localization] language list \"{path}\" cannot be read: {ex.Message}");
        }
        return list;
    }

    private static Dictionary<string, string>? ReadTerms(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            if (!doc.RootElement.TryGetProperty("terms", out var terms) || terms.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"[Localization] \"{path}\" has no \"terms\" object");
                return null;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var t in terms.EnumerateObject())
                if (t.Value.ValueKind == JsonValueKind.String) map[t.Name] = t.Value.GetString()!;
            return map;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Localization] language file \"{path}\" cannot be read: {ex.Message}");
            return null;
        }
    }
}
