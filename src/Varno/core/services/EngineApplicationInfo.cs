using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// The application's facts as the engine gives them, read once. The device identifier is a random id made on the
/// first start and kept in the data folder, so it is the same on every start of one installation.
/// </summary>
public sealed class EngineApplicationInfo : IApplicationInfo
{
    public const string DeviceIdFileName = "device_id";

    public EngineApplicationInfo()
    {
        ApplicationIdentifier = Application.Identifier;
        ApplicationVersion = Application.Version;
        ApplicationPlatform = Application.PlatformName;
        PersistentDataPath = Application.PersistentDataPath;
        StreamingAssetsPath = Application.StreamingAssetsPath;
        DeviceIdentifier = ReadOrMakeDeviceId(PersistentDataPath);
    }

    public string ApplicationIdentifier { get; }
    public string ApplicationVersion { get; }
    public string ApplicationPlatform { get; }
    public string DeviceIdentifier { get; }
    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }

    private static string ReadOrMakeDeviceId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length is > 0 and <= 64 && stored.All(char.IsAsciiLetterOrDigit)) return stored;
            }
            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Device id could not be kept in \"{path}\": {ex.Message}");
            return "n/a";
        }
    }
}
