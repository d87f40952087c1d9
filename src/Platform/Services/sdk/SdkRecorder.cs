using System.Text.Json;

namespace Tamsel.Platform;

/// <summary>
/// Appends what a stand-in SDK receives to "sdk/&lt;vendor&gt;.jsonl" in the data folder, one JSON object a line,
/// so a person and a test can see what the framework sent. Callable from any thread.
/// </summary>
public sealed class SdkRecorder
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;

    public SdkRecorder(string dataFolder, string vendor, TimeProvider time)
    {
        FilePath = Path.Combine(dataFolder, "sdk", vendor + ".jsonl");
        _time = time;
    }

    public string FilePath { get; }

    public void Record(string operation, IReadOnlyDictionary<string, object?>? arguments = null)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = _time.GetUtcNow().ToString("O"),
            ["op"] = operation,
            ["args"] = arguments ?? new Dictionary<string, object?>(),
        });
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (IOException)
            {
                // The record is a diagnostic aid; a full disk must not break the SDK call it describes.
            }
        }
    }
}
