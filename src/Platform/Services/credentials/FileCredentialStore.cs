using System.Text.Json;

namespace Tamsel.Platform;

/// <summary>
/// A credential store in one JSON file that only the user may read or write (mode 0600). This protects the
/// secrets by file permissions alone: anyone who can act as the user, or as root, can read them. Every change is
/// written to a temporary file of the same mode and moved over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";

    // Far beyond a handful of keys and passwords; a larger file is not ours and is not read.
    private const long maxFileBytes = 64 * 1024;
    private const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string path;
    private readonly object gate = new();
    private Dictionary<string, string>? values;

    public FileCredentialStore(string path) => this.path = path;

    /// <summary>The store in <paramref name="dataFolder"/> under the usual file name.</summary>
    public static FileCredentialStore InFolder(string dataFolder) => new(Path.Combine(dataFolder, DefaultFileName));

    public string FilePath => path;

    public string? Get(string key)
    {
        lock (gate) return Load().GetValueOrDefault(key);
    }

    public void Set(string key, string value)
    {
        lock (gate)
        {
            var current = Load();
            if (current.TryGetValue(key, out var old) && old == value) return;
            current[key] = value;
            Write(current);
        }
    }

    public void Delete(string key)
    {
        lock (gate)
        {
            var current = Load();
            if (current.Remove(key)) Write(current);
        }
    }

    private Dictionary<string, string> Load()
    {
        if (values is not null) return values;
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > maxFileBytes) return values;
            // A file left with wider permissions (copied in, restored from a backup) is narrowed before it is read.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~userOnly) != 0) File.SetUnixFileMode(path, userOnly);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            if (read is not null)
                foreach (var (k, v) in read)
                    if (k is not null && v is not null) values[k] = v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // An unreadable file holds no usable secret; the next write replaces it.
        }
        return values;
    }

    private void Write(Dictionary<string, string> current)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = userOnly;
        if (File.Exists(temp)) File.Delete(temp);
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, current);
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
