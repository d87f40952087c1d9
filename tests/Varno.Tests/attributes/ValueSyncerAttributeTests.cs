using Corvane.Framework.ValueSyncer;
using Corvane.Varno.Api;
using Tamsel.Engine;

namespace Varno.Tests.Attributes;

/// <summary>
/// The character level as the game keeps it: a syncer with the larger-wins rule over a preferences key and the
/// writable user attribute of the same name, on a scripted connection, so the table shows what reaches the wire.
/// </summary>
[Collection("Backend")]
public sealed class ValueSyncerAttributeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-sync-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Steps, separated by "; ": prefs n (the stored value), getAll n (the server's read and its reply), syncer
    /// (made now), read, write n, push n ("attr.changed"), wait ms, reply code (to the last batch). Then the syncer's held value, the preference, the
    /// attribute and the "attr.setMulti" batches sent.
    /// </summary>
    public static TheoryData<string, string, int, int, int, string> Resolutions => new()
    {
        // read: the first read takes the larger value and writes nothing, to either store.
        { "read", "prefs 7; getAll 5; syncer; read", 7, 7, 5, "" },
        { "read, server larger", "prefs 2; getAll 6; syncer; read", 6, 2, 6, "" },
        // write: a write reaches both stores, lower or higher, and the attribute sends it.
        { "write", "prefs 7; getAll 5; syncer; read; write 8; wait 300", 8, 8, 8, "charLevel=8" },
        { "write lower", "prefs 7; getAll 7; syncer; read; write 3; wait 300", 3, 3, 3, "charLevel=3" },
        // equal: a pushed value equal to the held one changes nothing here (the attribute sends its change back).
        { "equal", "prefs 7; getAll 5; syncer; read; push 7; wait 300", 7, 7, 7, "charLevel=7" },
        // higher: a larger server value wins and is written to the preferences.
        { "higher", "prefs 7; getAll 5; syncer; read; push 9; wait 300", 9, 9, 9, "charLevel=9" },
        // lower: a server value below the held one is written over with the held one; the preference keeps it.
        { "lower", "prefs 7; getAll 5; syncer; read; push 9; wait 300; reply ok; push 4; wait 300", 9, 9, 9, "charLevel=9|charLevel=9" },
        // A read writes nothing, so a held value that no store keeps any more gives way to what the stores hold.
        { "lower, held value kept by no store", "prefs 0; getAll 9; syncer; read; push 4; wait 300", 4, 4, 4, "charLevel=4" },
        // first value: the server's first value arrives after the syncer resolved the local one.
        { "first value larger", "prefs 2; syncer; read; getAll 4; wait 300", 4, 4, 4, "" },
        { "first value smaller", "prefs 5; syncer; read; getAll 3; wait 300", 5, 5, 5, "charLevel=5" },
        { "first value before a read", "prefs 2; syncer; getAll 4; wait 300", 4, 4, 4, "" },
        { "first value zero before a read", "prefs 0; syncer; getAll 0; wait 300", 0, 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Resolves_reads_writes_and_server_values_as_the_table_says(string name, string steps, int value, int prefs, int attribute, string batches)
    {
        using var rig = AttributeRig.LoggedIn();
        var store = new PreferenceStore(folder);
        ValueSyncer<int>? syncer = null;
        foreach (var step in steps.Split("; "))
        {
            var (verb, rest) = (step.Split(' ', 2)[0], step.Split(' ', 2).ElementAtOrDefault(1) ?? "");
            switch (verb)
            {
                case "prefs": store.SetInt("charLevel", int.Parse(rest)); break;
                case "getAll":
                    Assert.True(rig.Module.GetAll(null));
                    rig.ReplyGetAll("charLevel=" + rest);
                    break;
                case "syncer": syncer = CharLevel(rig, store); break;
                case "read": _ = syncer!.Value; break;
                case "write": syncer!.Value = int.Parse(rest); break;
                case "push": rig.Push("charLevel=" + rest); break;
                case "wait": rig.Wait(int.Parse(rest)); break;
                case "reply": rig.Client.ReplyToLast("attr.setMulti", rest); break;
                default: throw new ArgumentException(step);
            }
        }
        rig.Wait(300);
        Assert.True((value, prefs, attribute, batches) == (syncer!.Value, store.GetInt("charLevel"), rig.Attributes.charLevel.GetValue(), string.Join("|", rig.Batches())),
            $"{name}: held {syncer.Value}, prefs {store.GetInt("charLevel")}, attribute {rig.Attributes.charLevel.GetValue()}, batches '{string.Join("|", rig.Batches())}'");
    }

    [Fact]
    public void Over_a_read_only_attribute_a_write_only_reaches_the_observers_and_nothing_is_sent()
    {
        using var rig = AttributeRig.LoggedIn();
        var store = new PreferenceStore(folder);
        var readOnly = new VarnoApiReadOnlyUserAttribute<int>(rig.Attributes.charLevel.Service, "charLevel");
        readOnly.ApplyServerValue(5L);
        var provider = new VarnoUserAttributeValueProvider<int>(readOnly);
        var heard = new List<int>();
        using var handle = provider.Subscribe(new ValueProviderObserver<int>(heard.Add));
        using var syncer = new ValueSyncer<int>(ValueResolution.Max, new PrefsIntValueProvider("charLevel", 0, store), provider);

        syncer.Value = 8;
        rig.Wait(300);

        Assert.Equal((8, 5), (store.GetInt("charLevel"), readOnly.GetValue()));
        Assert.Equal([8], heard);
        Assert.Empty(rig.Batches());
    }

    [Fact]
    public void A_disposed_provider_no_longer_hears_its_attribute()
    {
        using var rig = AttributeRig.LoggedIn();
        var store = new PreferenceStore(folder);
        var syncer = CharLevel(rig, store);
        Assert.True(rig.Module.GetAll(null));
        rig.ReplyGetAll("charLevel=3");
        Assert.Equal(3, syncer.Value);

        syncer.Dispose();
        rig.Push("charLevel=9");

        Assert.Equal((3, 3), (syncer.Value, store.GetInt("charLevel")));
    }

    private static ValueSyncer<int> CharLevel(AttributeRig rig, PreferenceStore store) =>
        new(ValueResolution.Max, new PrefsIntValueProvider("charLevel", 0, store), new VarnoUserAttributeValueProvider<int>(rig.Attributes.charLevel));
}
