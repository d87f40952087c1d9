/*
 * Exercises the credential store through real files in a temporary folder. Values are written
 * through one store and read back through a second one on the same path, so they must have gone
 * through the file and not just memory. File modes are checked outside Windows, where Unix modes
 * exist.
 */
using Tamsel.Platform;

namespace Framework.Tests.Services.Credentials;

/// <summary>The user-only credential file: what survives a new store, and what an unreadable file reads as.</summary>
public sealed class FileCredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-credentials-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_credential_file_is_readable_by_the_user_only_and_survives_a_new_store()
    {
        // The "data" folder does not exist yet; the first Set has to create it.
        var path = Path.Combine(folder, "data", FileCredentialStore.DefaultFileName);
        var store = new FileCredentialStore(path);
        store.Set("k1", "secret-one");
        store.Set("k2", "secret-two");
        store.Delete("k2");

        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var reopened = new FileCredentialStore(path);
        Assert.Equal(("secret-one", null), (reopened.Get("k1"), reopened.Get("k2")));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The rows fail at different depths: broken JSON, valid JSON that is no object, and an object
    /// whose value is a number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k1\": 5}")]
    public void An_unreadable_credential_file_reads_as_empty_and_the_next_write_replaces_it(string content)
    {
        var path = Path.Combine(folder, FileCredentialStore.DefaultFileName);
        File.WriteAllText(path, content);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var store = new FileCredentialStore(path);
        Assert.Null(store.Get("k1"));
        // No Set has happened yet, so opening or reading the file is enough to take away the read
        // right given to others above.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        store.Set("k1", "fresh");
        Assert.Equal("fresh", new FileCredentialStore(path).Get("k1"));
    }
}
