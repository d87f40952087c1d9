/*
 * Pins down how a ValueSyncer keeps one value in step across several stores, along with the
 * resolutions and the preferences provider used with it. Most tests build in-memory stores with
 * different start values, act through the syncer's Value or through a store's own report, then
 * compare held values and write counts; the counts tell a plain resolve from a write-back. Order
 * matters: a report of zero before the first read of Value is ignored, so the test of later
 * changes reads Value first. The last test works on the preferences of a headless host instead.
 */
using Corvane.Framework.ValueSyncer;
using Framework.Tests.Support;
using Tamsel.Engine;

namespace Framework.Tests.ValueSync;

public class ValueSyncerTests
{
    /// <summary>A store in memory that counts its writes and can report a change of its own.</summary>
    private sealed class Store : ValueProvider<int>
    {
        /// <summary>
        /// A one-element array rather than a plain int, because lambdas passed to the base
        /// constructor cannot use the instance; they capture the array, and Held and Changed see
        /// the same cell.
        /// </summary>
        private readonly int[] cell;

        private Store(int[] cell) : base(() => cell[0], v => cell[0] = v) => this.cell = cell;

        public Store(int value) : this([value]) { }

        public int Held => cell[0];
        public int Writes { get; private set; }

        public override void Set(int value)
        {
            // Counts calls, not changes, so writing an equal value again still adds one.
            Writes++;
            base.Set(value);
        }

        /// <summary>The store changed on its own (another device, a server push).</summary>
        public void Changed(int value)
        {
            // Goes round Set, so Writes afterwards shows only what the syncer wrote in answer to
            // the report.
            cell[0] = value;
            NotifyObservers(value);
        }
    }

    /// <summary>
    /// Compares by Rank alone, so two values can tie while Name still tells which of them was kept.
    /// </summary>
    private readonly record struct Ranked(int Rank, string Name) : IComparable<Ranked>
    {
        public int CompareTo(Ranked other) => Rank.CompareTo(other.Rank);
    }

    /// <summary>
    /// The all-negative rows rule out a maximum that starts from zero: for -5 and -3 that would
    /// give 0 instead of -3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 1 }, 3)]
    [InlineData(new[] { -5, -3 }, -3)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { -7 }, -7)]
    public void Max_keeps_the_largest_value_and_gives_zero_for_none(int[] values, int expected) =>
        Assert.Equal(expected, ValueResolution.Max<int>(values));

    [Fact]
    public void Max_keeps_the_earlier_of_equal_values_and_aggregate_folds_from_the_first()
    {
        Assert.Equal("first", ValueResolution.Max<Ranked>([new(3, "first"), new(3, "second"), new(1, "third")]).Name);
        Assert.Equal("abc", ValueResolution.Aggregate<string>(["a", "b", "c"], (acc, next) => acc + next));
        Assert.Null(ValueResolution.Aggregate<string>(null, (acc, next) => acc + next));
    }

    [Fact]
    public void The_first_read_resolves_once_and_writes_nothing_and_a_write_reaches_every_store()
    {
        var prefs = new Store(7);
        var server = new Store(5);
        using var syncer = new ValueSyncer<int>(ValueResolution.Max, prefs, server);

        Assert.Equal(7, syncer.Value);
        Assert.Equal((0, 0), (prefs.Writes, server.Writes));

        syncer.Value = 8;
        syncer.Value = 8;
        Assert.Equal((8, 8, 2, 2), (prefs.Held, server.Held, prefs.Writes, server.Writes));
        Assert.Equal("8", syncer.ToString());
    }

    /// <summary>
    /// Both rows start from a resolved 7. A reported 9 gives max(7, 9) = 9, a new value that is
    /// written to both stores, the reporting one included. A reported 6 gives max(7, 6) = 7, so the
    /// value stays and only the server is written, back up to 7.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 9, 1, 1)]
    [InlineData(6, 7, 7, 0, 1)]
    public void A_change_resolves_again_and_a_kept_value_is_written_back_over_a_lower_store(int reported, int held, int serverAfter, int prefsWrites, int serverWrites)
    {
        var prefs = new Store(7);
        var server = new Store(5);
        using var syncer = new ValueSyncer<int>(ValueResolution.Max, prefs, server);
        Assert.Equal(7, syncer.Value);

        server.Changed(reported);

        Assert.Equal((held, held, serverAfter), (syncer.Value, prefs.Held, server.Held));
        Assert.Equal((prefsWrites, serverWrites), (prefs.Writes, server.Writes));
    }

    [Fact]
    public void A_store_given_twice_is_used_once()
    {
        var prefs = new Store(2);
        // Summing exposes a duplicate: counted twice, the store would resolve to 4 instead of 2.
        using var syncer = new ValueSyncer<int>(values => values.Sum(), prefs, prefs);

        Assert.Equal(2, syncer.Value);
        syncer.Value = 4;
        Assert.Equal(1, prefs.Writes);
    }

    [Fact]
    public void A_report_of_the_zero_value_before_the_first_read_is_ignored()
    {
        var prefs = new Store(0);
        var server = new Store(3);
        using var syncer = new ValueSyncer<int>(ValueResolution.Max, prefs, server);

        server.Changed(0);

        Assert.Equal((0, 0), (prefs.Writes, server.Writes));
        // The report has already replaced the server's 3, so this first read resolves max(0, 0).
        Assert.Equal(0, syncer.Value);
    }

    [Fact]
    public void A_store_without_a_setter_only_notifies_and_a_disposed_syncer_hears_nothing_and_resolves_no_values()
    {
        var cell = 4;
        var readOnly = new ValueProvider<int>(() => cell, null);
        var heard = new List<int>();
        readOnly.Subscribe(new ValueProviderObserver<int>(heard.Add));
        var prefs = new Store(1);
        var syncer = new ValueSyncer<int>(ValueResolution.Max, prefs, readOnly);

        syncer.Value = 9;
        Assert.Equal((9, 4), (prefs.Held, cell));
        Assert.Equal([9], heard);

        syncer.Dispose();
        prefs.Changed(20);
        // A disposed syncer still takes and returns a value of its own, but the store keeps its
        // 20.
        syncer.Value = 11;
        Assert.Equal((20, 11), (prefs.Held, syncer.Value));
        Assert.Equal(0, new ValueSyncer<int>(ValueResolution.Max) { }.Value);
    }

    [Fact]
    public void The_preferences_provider_reads_its_default_for_an_absent_key_or_another_kind_and_writes_the_key()
    {
        using var world = new World(installLoop: false);
        // Disposed before the world, as using declarations unwind in reverse, so the host is done
        // with the data folder when the world deletes it.
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        var prefs = host.Loop.Preferences!;
        var level = new PrefsIntValueProvider("charLevel", 1);
        var progress = new PrefsIntValueProvider("charProgress");
        // A string under the key makes the int read fall back to the default, which is 0 here
        // because none was given.
        prefs.SetString("charProgress", "seven");

        Assert.Equal((1, 0), (level.Get(), progress.Get()));
        level.Set(3);
        Assert.Equal(3, prefs.GetInt("charLevel"));
        Assert.Equal(("charLevel", 1), (level.Key, level.DefaultValue));
    }
}
