using Tamsel.Engine;

namespace Tamsel.Platform.Advertising;

/// <summary>
/// The phone's advertising identifier, as the desktop stands in for it: a random id made once and kept in
/// "sdk/advertising_id.txt" in the data folder, tracking allowed. The answer comes on the next frame. Knobs in
/// "sdk/advertising_settings.json": {"limited": true} answers the all-zero id of a device that limits tracking,
/// {"error": "text"} answers no id with that error, {"never": true} never answers.
/// </summary>
public sealed class AdvertisingIdentifier
{
    public const string Vendor = "advertising";
    public const string IdFileName = "advertising_id.txt";
    public const string LimitedId = "00000000-0000-0000-0000-000000000000";

    private readonly string dataFolder;
    private readonly Random random;

    public AdvertisingIdentifier(string dataFolder, Random random)
    {
        this.dataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
        this.random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>The stand-in of the running loop's data folder, drawing a new id from the loop's seeded source.</summary>
    public static AdvertisingIdentifier Current
    {
        get
        {
            var loop = EngineLoop.Require();
            return new AdvertisingIdentifier(Application.PersistentDataPath, loop.Random.Raw);
        }
    }

    /// <summary>
    /// Asks for the identifier; <paramref name="callback"/> gets (id, tracking allowed, error) on the next frame.
    /// True when the request was taken.
    /// </summary>
    public bool RequestAdvertisingIdentifierAsync(Action<string?, bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var knobs = SdkSettingsFile.Read(SdkSettingsFile.PathOf(dataFolder, Vendor));
        if (knobs?.Flag("never") == true) return true;
        (string? Id, bool Tracking, string? Error) answer = knobs?.Text("error") is { Length: > 0 } error
            ? (null, false, error)
            : knobs?.Flag("limited") == true ? (LimitedId, false, null) : (StoredId(), true, null);
        MainThread.Post(() => callback(answer.Id, answer.Tracking, answer.Error));
        return true;
    }

    private string StoredId()
    {
        var path = Path.Combine(dataFolder, "sdk", IdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) return kept.ToString();
            var bytes = new byte[16];
            random.NextBytes(bytes);
            var made = new Guid(bytes).ToString();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[AdvertisingIdentifier] cannot keep the id in '{path}': {e.Message}");
            return LimitedId;
        }
    }
}
