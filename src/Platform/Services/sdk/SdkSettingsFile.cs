using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform;

/// <summary>
/// Reads a stand-in SDK's knobs from "sdk/&lt;vendor&gt;_settings.json" in the data folder. A missing file gives
/// no settings; a broken one gives none and a warning, so a typo never stops the game.
/// </summary>
public static class SdkSettingsFile
{
    /// <summary>Hard cap on a settings or dev file: they are a few lines written by hand.</summary>
    public const int MaxBytes = 64 * 1024;

    public static string PathOf(string dataFolder, string vendor) => Path.Combine(dataFolder, "sdk", vendor + "_settings.json");

    /// <summary>The file's top-level object, or null when there is none or it cannot be read.</summary>
    public static JsonElement? Read(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
                throw new InvalidDataException($"larger than {MaxBytes} bytes");
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("not a JSON object");
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[SdkStandIn] Ignoring '{path}': {e.Message}");
            return null;
        }
    }

    public static double? Number(this JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    public static bool? Flag(this JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    public static string? Text(this JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>What a record shows of a key or token: its first characters only, so the file never holds it whole.</summary>
    public static string? Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? secret : secret.Length <= 4 ? "…" : secret[..4] + "…";
}
