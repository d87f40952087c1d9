namespace Tamsel.Engine;

/// <summary>
/// Settles the folder a run keeps its data in. A folder that cannot be created, or that exists but cannot be
/// written (read-only, someone else's, a system folder), is replaced for this run by a temporary one, with one
/// clear message: the game runs on instead of failing at its first write.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder this run uses, and the message to show when it is not the one asked for.</summary>
    public static (string Folder, string? Problem) Settle(string folder, string fallback)
    {
        var problem = Problem(folder);
        if (problem is null) return (folder, null);
        var fallbackProblem = Problem(fallback);
        var message = $"Data folder \"{folder}\" {problem}; this run keeps its data in \"{fallback}\" (choose another with --data-dir DIR or TAMSEL_DATA_DIR)";
        if (fallbackProblem is not null) message += $", which {fallbackProblem} too";
        return (fallback, message);
    }

    /// <summary>Why the folder cannot be used, or null when it can be created and written.</summary>
    public static string? Problem(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot be created ({ex.Message})";
        }
        // Permissions alone do not say it (a read-only mount, an administrator's rights): a real write does.
        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be written ({ex.Message})";
        }
    }
}
