using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.Platform.Firebase;

public enum DependencyOutcome { Available, Unavailable, Throw }

public enum FetchOutcome { Success, Fail, Throw }

/// <summary>
/// How the stand-in SDK behaves: what the dependency check and each fetch answer and how long they take.
/// Tests set them in code; a developer sets them in "sdk/firebase_settings.json" in the data folder.
/// A check slower than 3 s loses the framework's start-up race.
/// </summary>
public sealed class FirebaseKnobs
{
    public DependencyOutcome Dependency { get; set; } = DependencyOutcome.Available;
    public TimeSpan DependencyDelay { get; set; } = TimeSpan.Zero;
    public FetchOutcome Fetch { get; set; } = FetchOutcome.Success;
    public TimeSpan FetchDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Every fetch fails, as without a connection.</summary>
    public bool NetworkOff { get; set; }

    public const string FileName = "firebase_settings.json";

    /// <summary>The knobs of a settings file; a missing file gives the defaults, a broken one the defaults and a warning.</summary>
    public static FirebaseKnobs Load(string path)
    {
        var knobs = new FirebaseKnobs();
        if (!File.Exists(path))
            return knobs;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            if (root.TryGetProperty("dependency", out var dependency))
                knobs.Dependency = Enum.Parse<DependencyOutcome>(dependency.GetString() ?? "", ignoreCase: true);
            if (root.TryGetProperty("dependencyDelayMs", out var dependencyDelay))
                knobs.DependencyDelay = TimeSpan.FromMilliseconds(dependencyDelay.GetInt32());
            if (root.TryGetProperty("fetch", out var fetch))
                knobs.Fetch = Enum.Parse<FetchOutcome>(fetch.GetString() ?? "", ignoreCase: true);
            if (root.TryGetProperty("fetchDelayMs", out var fetchDelay))
                knobs.FetchDelay = TimeSpan.FromMilliseconds(fetchDelay.GetInt32());
            if (root.TryGetProperty("networkOff", out var networkOff))
                knobs.NetworkOff = networkOff.GetBoolean();
        }
        catch (Exception e) when (e is JsonException or IOException or ArgumentException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"[FirebaseStandIn] Ignoring '{path}': {e.Message}");
            return new FirebaseKnobs();
        }
        return knobs;
    }
}
