/*
 * Checks the preference store as a file and as a service of the engine loop: typed reads, saving,
 * recovery from a corrupt file, saving on pause and quit, and the thread rule. Every test works in
 * its own temporary folder, which Dispose deletes with its contents. What reached the disk is
 * checked by opening a second PreferenceStore on the folder, since the first would answer from
 * memory.
 */
using System.Text.Json;
using Tamsel.Engine;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run in parallel, or folders left by an aborted run, from meeting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string PrefsFile => Path.Combine(folder, PreferenceStore.FileName);

    public static TheoryData<string, object> KindClashes => new()
    {
        { "int", 42 },
        { "float", 1.5f },
        { "string", "text" },
    };

    // Each kind reads back as itself; the reads of the two other kinds give their defaults.
    [Theory, MemberData(nameof(KindClashes))]
    public void TestReadingAnotherKindGivesTheDefaultAndValuesSurviveASave(string kind, object value)
    {
        var store = new PreferenceStore(folder);
        switch (kind)
        {
            case "int": store.SetInt("k", (int)value); break;
            case "float": store.SetFloat("k", (float)value); break;
            default: store.SetString("k", (string)value); break;
        }
        store.Save();

        // The defaults below are values that are never stored, so a read that wrongly converts
        // another kind cannot pass for a default.
        var reopened = new PreferenceStore(folder);
        Assert.True(reopened.HasKey("k"));
        Assert.Equal(kind == "int" ? value : -1, reopened.GetInt("k", -1));
        Assert.Equal(kind == "float" ? value : -1f, reopened.GetFloat("k", -1f));
        Assert.Equal(kind == "string" ? value : "none", reopened.GetString("k", "none"));
    }

    [Fact]
    public void TestWritesAreVisibleAtOnceButReachTheDiskOnlyOnSave()
    {
        var store = new PreferenceStore(folder);
        store.SetInt("level", 7);
        Assert.Equal(7, store.GetInt("level"));
        Assert.False(File.Exists(PrefsFile));
        store.Save();
        Assert.Equal(7, new PreferenceStore(folder).GetInt("level"));
        // A deletion follows the same rule as a write and needs its own Save to reach the file.
        store.DeleteKey("level");
        store.Save();
        Assert.False(new PreferenceStore(folder).HasKey("level"));
    }

    [Fact]
    public void TestSaveReplacesTheFileWholeAndLeavesNoTemporary()
    {
        var store = new PreferenceStore(folder);
        for (var i = 0; i < 50; i++) store.SetString("key" + i, new string('x', i * 10));
        store.Save();
        store.SetString("key0", "changed");
        store.Save();
        // With prefs.json as the only file left, whatever Save wrote beside it is gone. The count
        // of 50 below shows that rewriting key0 replaced its entry instead of adding one.
        Assert.Equal(["prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(50, doc.RootElement.EnumerateObject().Count());
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, a root that is no object, a value
    /// that does not fit its kind, an unknown kind, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"int\": \"seven\"}}")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    [InlineData("\u0000\u0001binary")]
    public void TestACorruptFileIsSetAsideReportedAndTheStoreStartsClean(string content)
    {
        // Written before the host exists, so that the store opened by the loop meets the bad
        // content and its report lands in host.Errors.
        File.WriteAllText(PrefsFile, content);
        using var host = new HeadlessHost(dataFolder: folder);
        var store = host.Loop.Preferences!;
        Assert.False(store.HasKey("a"));
        Assert.Contains(host.Errors, e => e.Contains("corrupt"));
        var aside = Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // nothing lost
        store.SetInt("fresh", 1);
        store.Save();
        // The old file was moved out of the way, so saving works again under the normal name.
        Assert.Equal(1, new PreferenceStore(folder).GetInt("fresh"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void TestTheLoopSavesOnPauseAndOnQuit(string when)
    {
        // No using here: in the quit case Dispose is the event under test, and the finally block
        // then calls it a second time. In the pause case the value is read before that, so only
        // the pause can have saved it.
        var host = new HeadlessHost(dataFolder: folder);
        try
        {
            host.Loop.Preferences!.SetInt("coins", 5);
            if (when == "pause")
            {
                host.SetPaused(true);
                host.Step();
            }
            else host.Dispose();
            Assert.Equal(5, new PreferenceStore(folder).GetInt("coins"));
        }
        finally { host.Dispose(); }
    }

    [Fact]
    public void TestOffThreadUseThrows()
    {
        using var host = new HeadlessHost(dataFolder: folder);
        Exception? caught = null;
        var t = new Thread(() =>
        {
            // Caught inside the thread because an unhandled exception there would end the test
            // process; Join makes the result ready to read.
            try { host.Loop.Preferences!.GetInt("x"); }
            catch (Exception ex) { caught = ex; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }
}
