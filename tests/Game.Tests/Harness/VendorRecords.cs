using System.Text.Json;

namespace Tamsel.GameTests.Harness;

/// <summary>What the analytics stand-ins recorded in the data folder ("sdk/&lt;vendor&gt;.jsonl"), one JSON line per call.</summary>
public static class VendorRecords
{
    /// <summary>The calls of one operation, their arguments in order.</summary>
    public static List<JsonElement> Calls(string dataFolder, string vendor, string operation)
    {
        var path = Path.Combine(dataFolder, "sdk", vendor + ".jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
                .Where(r => r.GetProperty("op").GetString() == operation).Select(r => r.GetProperty("args")).ToList()
            : [];
    }

    /// <summary>The custom events the game-analytics stand-in received, with their parameters as texts.</summary>
    public static List<(string Name, Dictionary<string, string> Parameters)> Events(string dataFolder, string vendor)
        => Calls(dataFolder, vendor, "newCustomEvent").Select(a => (
            a.GetProperty("name").GetString()!,
            a.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object
                ? ps.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString(), StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal))).ToList();
}
