/*
 * Checks how Settings.Load layers its sources and how typed reads fall back. For one key the
 * environment beats the data folder, which beats the packaged file. Each test instance has its own
 * two temporary folders for the files, and Dispose deletes both.
 */
using System.Collections;
using Tamsel.Engine;

namespace Engine.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly string packaged = Path.Combine(Path.GetTempPath(), "tamsel-set-p-" + Guid.NewGuid().ToString("N"));
    private readonly string data = Path.Combine(Path.GetTempPath(), "tamsel-set-d-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        Directory.CreateDirectory(packaged);
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        Directory.Delete(packaged, true);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// In the last two rows the data file is unusable: it is reported and left out, while the
    /// packaged file and the environment still count.
    /// </summary>
    [Theory]
    [InlineData(null, null, "packaged", false)]
    [InlineData("{\"fontPath\": \"data\"}", null, "data", false)]
    [InlineData("{\"fontPath\": \"data\"}", "env", "env", false)]
    [InlineData("{ broken", null, "packaged", true)]
    [InlineData("[\"not an object\"]", "env", "env", true)]
    public void TestDataFolderAndEnvironmentOverrideThePackagedDefaults(string? dataFile, string? env, string expected, bool reported)
    {
        // No override touches screenHeight, so reading 1920 in every row shows that sources are
        // merged key by key and not file by file.
        File.WriteAllText(Path.Combine(packaged, Settings.FileName), "{\"fontPath\": \"packaged\", \"screenHeight\": 1920}");
        if (dataFile is not null) File.WriteAllText(Path.Combine(data, Settings.FileName), dataFile);
        var environment = new Hashtable { ["PATH"] = "/bin" };
        // This upper-case name with underscores is how the environment addresses the key fontPath.
        if (env is not null) environment["TAMSEL_FONT_PATH"] = env;

        // Has to exist before Load, so that the report about an unreadable file is collected in
        // Errors.
        using var host = new HeadlessHost();
        var settings = Settings.Load(packaged, data, environment);
        Assert.Equal(expected, settings.GetString("fontPath"));
        Assert.Equal(1920, settings.GetInt("screenHeight", 0));
        Assert.Equal(reported, host.Errors.Any(e => e.Contains("unreadable")));
    }

    [Fact]
    public void TestTypedReadsFallBackOnTextThatIsNotOfTheKind()
    {
        var s = new Settings();
        s.Set("n", "twelve");
        // The key exists but its text is no number, and it is treated like a missing key: the
        // caller's default comes back.
        Assert.Equal(3, s.GetInt("n", 3));
        Assert.Equal(0.5f, s.GetFloat("missing", 0.5f));
    }
}
