using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.GameTests;

/// <summary>
/// Translations for a test, given to the running loop's interface layer as real language files (English first,
/// then any others), so lookups go through the localization service as in the game.
/// </summary>
public static class TestTerms
{
    public static LocalizationService Install(Dictionary<string, string> english, Dictionary<string, string>? german = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tamsel-terms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var languages = new List<object> { new { name = "English", code = "en" } };
        Write(folder, "English", "en", english);
        if (german is not null)
        {
            languages.Add(new { name = "German", code = "de" });
            Write(folder, "German", "de", german);
        }
        File.WriteAllText(Path.Combine(folder, "languages.json"), JsonSerializer.Serialize(languages));
        var loop = EngineLoop.Require();
        var service = new LocalizationService(folder, loop.Preferences, "en-GB");
        UserInterface.Of(loop).Localization = service;
        // The service has read every file; the folder is not needed any more.
        Directory.Delete(folder, true);
        return service;
    }

    private static void Write(string folder, string name, string code, Dictionary<string, string> terms)
        => File.WriteAllText(Path.Combine(folder, code + ".json"), JsonSerializer.Serialize(new { name, code, terms }));
}
