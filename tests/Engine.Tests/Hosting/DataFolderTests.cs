/*
 * Checks DataFolder.Settle, which is asked for a data folder and a fallback and returns the folder
 * to use, with a message if it had to switch. Each case prepares one kind of folder inside a
 * temporary directory of its own, or picks a system folder, and then compares the result. Cases
 * the current system or user cannot reproduce return early and count as passed.
 */
using Tamsel.Engine;

namespace Engine.Tests.Hosting;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs at the same time out of each other's folders.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-datafolder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Gives back the permissions that the read-only case took away, so that the recursive
        // delete can work.
        if (!OperatingSystem.IsWindows())
            foreach (var d in Directory.GetDirectories(folder)) File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("writable", null)]
    [InlineData("new", null)]
    [InlineData("under a file", "cannot be created")]
    [InlineData("read-only", "cannot be written")]
    [InlineData("system folder", "cannot be written")]
    public void TestAFolderThatCannotBeCreatedOrWrittenIsReplacedWithAClearMessage(string kind, string? problem)
    {
        var asked = Path.Combine(folder, "data");
        switch (kind)
        {
            case "writable": Directory.CreateDirectory(asked); break;
            // Two levels are missing, so the parent has to be created as well.
            case "new": asked = Path.Combine(folder, "a", "b"); break;
            case "under a file":
                File.WriteAllText(Path.Combine(folder, "file"), "");
                // A path below a plain file: no directory can be created there, whoever runs the
                // test.
                asked = Path.Combine(folder, "file", "data");
                break;
            case "read-only":
                // An administrator writes through permissions; the system folder below covers that case.
                if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
                Directory.CreateDirectory(asked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "system folder":
                if (!OperatingSystem.IsLinux() || !Directory.Exists("/sys")) return;
                asked = "/sys";
                break;
        }
        var fallback = Path.Combine(folder, "fallback");

        var (used, message) = DataFolder.Settle(asked, fallback);

        if (problem is null)
        {
            Assert.Equal((asked, null), (used, message));
            Assert.Empty(Directory.GetFileSystemEntries(asked));   // the write probe leaves nothing behind
            return;
        }
        Assert.Equal(fallback, used);
        Assert.StartsWith($"Data folder \"{asked}\" {problem}", message);
        Assert.Contains($"this run keeps its data in \"{fallback}\"", message);
        // The test never creates the fallback, so Settle must have done it.
        Assert.True(Directory.Exists(fallback));
    }
}
