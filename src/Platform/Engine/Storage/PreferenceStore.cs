/*
 * Keeps typed preferences in one in-memory dictionary of boxed values and mirrors them to a JSON
 * file. The constructor fills the dictionary from the file, after which the getters and setters
 * work on memory alone. Setters and deletions raise a dirty flag when they change something, and
 * Save uses it to skip needless writes. On disk each key maps to a small object whose single field
 * names the kind, so a value comes back as the type it was stored as.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// The typed preferences store (int, float, string). Writes are visible at once and reach the disk on
/// <see cref="Save"/>, on pause and on quit, atomically (a temporary file renamed over the old one). Reading a key
/// stored under another kind gives the default. A corrupt file is moved aside, reported, and the game starts clean.
/// Main thread only: an off-thread call throws.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    /// <summary>
    /// True while memory holds changes not yet written. Save clears it only after the rename
    /// succeeds, so a failed save is tried again on the next call.
    /// </summary>
    private bool dirty;

    public PreferenceStore(string folder, TimeProvider? clock = null)
    {
        Folder = folder;
        this.clock = clock ?? TimeProvider.System;
        Load();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    /// <summary>
    /// Null becomes an empty string, because Load treats a null string as corruption.
    /// </summary>
    public void SetString(string key, string value) => Put(key, value ?? "");

    public bool HasKey(string key)
    {
        CheckThread();
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckThread();
        dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        CheckThread();
        // Must be read before Clear, which would leave the count at zero.
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the store to disk when it changed since the last save.</summary>
    public void Save()
    {
        CheckThread();
        // A missing file is written even when nothing changed, so an empty store still produces a
        // file.
        if (!dirty && File.Exists(FilePath)) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                // Forces the bytes to disk before the rename, so the real name never points at
                // half-written content.
                stream.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences could not be saved to \"{FilePath}\": {ex.Message}");
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        CheckThread();
        // The type test does no conversion: after SetInt("a", 3), GetFloat("a", 1f) returns 1, not
        // 3.
        return values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private void Put(string key, object value)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        // Boxed Equals compares type as well as value, so replacing int 1 with float 1 counts as a
        // change, while setting int 1 twice does not.
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    private static void CheckThread()
    {
        if (!MainThread.IsCurrent) throw new InvalidOperationException("Preferences are main-thread only");
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before ToArray reads the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                // The field names written here must match those Load switches on; a new kind needs
                // a case in both.
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    // Stored as text because JSON numbers cannot express NaN or infinity. "R"
                    // round-trips the exact value, and the invariant culture keeps the decimal
                    // point: 0.5 becomes "0.5" everywhere.
                    case float f: w.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"entry \"{entry.Name}\" is not an object");
                // More than one field makes SingleOrDefault throw InvalidOperationException, which
                // the catch below handles as corruption.
                var field = entry.Value.EnumerateObject().SingleOrDefault();
                read[entry.Name] = field.Name switch
                {
                    "int" => field.Value.GetInt32(),
                    "float" => float.Parse(field.Value.GetString() ?? throw new JsonException("float is not text"), NumberStyles.Float, CultureInfo.InvariantCulture),
                    "string" => field.Value.GetString() ?? throw new JsonException("string is null"),
                    _ => throw new JsonException($"entry \"{entry.Name}\" has no known kind"),
                };
            }
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or OverflowException or DecoderFallbackException)
        {
            var aside = $"{FilePath}.corrupt-{clock.GetUtcNow():yyyyMMddTHHmmss}";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (IOException) { aside = "(could not be moved)"; }
            Debug.LogError($"Preferences file \"{FilePath}\" is corrupt ({ex.Message}); set aside as \"{aside}\", starting with empty preferences");
            // The dirty flag stays false here; once the bad file has been moved, the next Save
            // writes a new one because none exists.
            values.Clear();
        }
    }
}
