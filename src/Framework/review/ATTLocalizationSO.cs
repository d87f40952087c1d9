using System.Text.Json;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The tracking popup's texts in every language, read once from the packaged resources
/// ("resources/ATTLocalization.json": {"_localizations": [{"Code", "LocalizedText"}]}). A missing or unreadable
/// file gives an empty list and an error line; the popup then has no text, and nothing else depends on it.
/// </summary>
public class ATTLocalizationSO
{
    public const string ResourceName = "ATTLocalization";

    // A handful of languages; anything larger is not this file.
    private const int MaxBytes = 1 << 20;

    private static ATTLocalizationSO? s_instance;

    public List<ATTLocalization> _localizations = new();

    public static ATTLocalizationSO Instance => s_instance ??= Load();

    public List<ATTLocalization> Localization => _localizations;

    private static ATTLocalizationSO Load()
    {
        var asset = new ATTLocalizationSO();
        var path = Path.Combine(Application.StreamingAssetsPath, "resources", ResourceName + ".json");
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
                throw new InvalidDataException($"larger than {MaxBytes} bytes");
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            foreach (var item in document.RootElement.GetProperty("_localizations").EnumerateArray())
                asset._localizations.Add(new ATTLocalization
                {
                    Code = item.GetProperty("Code").GetString() ?? "",
                    LocalizedText = item.GetProperty("LocalizedText").GetString() ?? "",
                });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidOperationException or KeyNotFoundException or InvalidDataException)
        {
            asset._localizations.Clear();
            Debug.LogError($"[ATTInit] \"{path}\" cannot be read: {e.Message}");
        }
        return asset;
    }

    /// <summary>Forgets the loaded asset; the test host calls it between tests.</summary>
    internal static void Reset() => s_instance = null;
}
