/*
 * Checks how a table registry runs its loads: sharing, restarting, cancelling, limiting parallel
 * downloads, falling back to packaged versions and cleaning the cache. Each test prepares a
 * TablesRig with server versions, files, faults and cached or packaged copies. Plain cases go
 * through rig.Load; those that must act while a load is running call tables.Load, wait with
 * rig.Run for a held request, and end with rig.Finish. Outcomes are read from the rig's events,
 * log lines, request counts and cache file names, and the row data comes from
 * SourceMatrixTests.Rows.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.TestServer;
using static Varno.Tests.Loopback.Tables.SourceMatrixTests;

namespace Varno.Tests.Loopback.Tables;

/// <summary>
/// The tests change static settings such as TablesConfig.Versioning. xUnit runs the classes of one
/// collection one after another, so they do not disturb each other.
/// </summary>
[Collection("VarnoClient")]
public sealed class LoaderTests
{
    /// <summary>
    /// The property carries the name of the JSON key in the test rows; id comes from the base
    /// class.
    /// </summary>
    private sealed class Row : VarnoTableItem
    {
        public int levels { get; set; }
    }

    /// <summary>
    /// Tables are named from T1 but listed from index 0, so All[2] is T3.
    /// </summary>
    private sealed class SixTables : VarnoApiTables
    {
        public readonly List<VarnoTable<Row>> All = new();

        public SixTables(int count = 6)
        {
            for (var i = 1; i <= count; i++) All.Add(RegisterTable(new VarnoTable<Row>(), "T" + i));
        }
    }

    /// <summary>
    /// Registers two different tables under one name, then the first table again under another
    /// name, to show that the registry tells entries apart by instance.
    /// </summary>
    private sealed class Twice : VarnoApiTables
    {
        public readonly VarnoTable<Row> First, Second, Same;

        public Twice()
        {
            First = RegisterTable(new VarnoTable<Row>(), "First");
            Second = RegisterTable(new VarnoTable<Row>(), "First");
            Same = RegisterTable(First, "Other");
        }
    }

    [Fact]
    public void Concurrent_loads_share_one_run_and_a_load_after_a_failed_one_starts_anew()
    {
        using var rig = TablesRig.WithServer();
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, Rows(50));
        // Holding the file keeps the first load running while the other two calls are made.
        // Without it the first could finish early, and the later calls would pass by finding the
        // tables loaded.
        rig.Server.Fault("5_Experience.json.gz", TableFault.HoldResponse);
        var tables = rig.NewTables();

        var first = tables.Load(false);
        Assert.True(rig.Run(() => rig.Server.RequestCount("5_Experience.json.gz") == 1, 100));
        var second = tables.Load(false);
        var third = tables.Load(false);
        // The fault is cleared before the release so that no further request for the file would be
        // held.
        rig.Server.ClearFaults();
        rig.Server.Release();
        rig.Finish(Task.WhenAll(first, second, third), tables);
        Assert.Equal(1, VersionLoads(rig));
        Assert.Single(rig.Lines("VarnoTable"), l => l.StartsWith("Loading table ", StringComparison.Ordinal));
        Assert.Single(rig.Events(), "TablesLoader - Loaded");
        Assert.True(tables.Loaded);

        // Loaded: a later call does nothing.
        rig.Finish(tables.Load(false), tables);
        Assert.Equal(1, VersionLoads(rig));
    }

    // Every ask for the server's versions logs its first try as "LoadVersion (0) ".
    private static int VersionLoads(TablesRig rig) =>
        rig.Lines("TablesVersionsLoader").Count(l => l.StartsWith("LoadVersion (0) ", StringComparison.Ordinal));

    [Fact]
    public void A_load_after_one_that_failed_starts_a_new_run_and_a_restart_always_does()
    {
        using var rig = TablesRig.WithServer();
        // Version 5 is listed but its file is on no source, so the first load has to fail.
        rig.Server.SetVersions(("Experience", 5));
        var tables = rig.NewTables();
        rig.Load(tables);
        Assert.False(tables.Loaded);
        // The failed load also goes through a pass on packaged versions, yet it asks the server
        // for versions just once.
        Assert.Equal(1, VersionLoads(rig));

        // With the file in place a plain load is enough: a failed run leaves the registry
        // unloaded, so the call is not skipped.
        rig.Server.PutTable("Experience", 5, Rows(50));
        rig.Load(tables);
        Assert.True(tables.Loaded);
        Assert.Equal(2, VersionLoads(rig));

        // A restart runs even though the tables are loaded, hence the third request for versions.
        rig.Load(tables, restart: true);
        Assert.Equal(3, VersionLoads(rig));
        Assert.Contains("TablesLoader - Reset", rig.Events());
    }

    [Fact]
    public void A_restart_while_a_load_runs_cancels_it_without_touching_the_new_one()
    {
        using var rig = TablesRig.WithServer();
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, Rows(50));
        // Held once only: the old load's request hangs, while the restarted load's request for the
        // same file is answered. Holding both would leave the new load stuck too.
        rig.Server.Fault("5_Experience.json.gz", TableFault.HoldResponse, times: 1);
        var tables = rig.NewTables();
        var old = tables.Load(false);
        Assert.True(rig.Run(() => rig.Server.RequestCount("5_Experience.json.gz") == 1, 100));

        var restarted = tables.Load(true);
        rig.Finish(restarted, tables);
        Assert.True(tables.Loaded);
        Assert.Equal(VarnoTable.LoadingLocation.Network, tables.Experience.LoadedFrom);
        // The old response is let go only after the new load is done, so a late answer has its
        // chance to disturb the result.
        rig.Server.Release();
        rig.Finish(old, tables);
        // The cancelled load ends without an event of its own: neither a Failed nor a second
        // Loaded.
        Assert.Equal(["TablesLoader - Reset", "TablesLoader - Loaded"], rig.Events());
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void A_reload_replaces_the_rows_and_keeps_none_of_the_old_file()
    {
        using var rig = TablesRig.WithServer();
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, """{"list": [{"id": 1, "levels": 10}, {"id": 2, "levels": 20}, {"id": 3, "levels": 30}]}""");
        var tables = rig.NewTables();
        rig.Load(tables);
        Assert.Equal(3, tables.Experience.Count);

        rig.Server.SetVersions(("Experience", 6));
        rig.Server.PutTable("Experience", 6, """{"list": [{"id": 2, "levels": 21}, {"id": 4, "levels": 40}]}""");
        rig.Load(tables, restart: true);
        // Row 2 changes from 20 to 21, row 4 is new, and rows 1 and 3 go because the new file
        // lacks them. A merge would leave four rows.
        Assert.Equal([(2, 21), (4, 40)], tables.Experience.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.levels)));
        // The indexer gives null for an id that is not there, where a Dictionary would throw.
        Assert.Null(tables.Experience[1]);
        Assert.Equal(["6_Experience.json.gz"], rig.CacheFiles());
    }

    [Fact]
    public void Six_tables_load_four_at_a_time_and_one_failing_everywhere_stops_the_rest_then_the_packaged_versions_are_tried()
    {
        using var rig = TablesRig.WithServer();
        rig.PackageList(("t1", 1), ("t2", 1), ("t3", 1), ("t4", 1), ("t5", 1), ("t6", 1));
        var names = Enumerable.Range(1, 6).Select(i => "T" + i).ToArray();
        rig.Server.SetVersions(names.Select(n => (n, 2L)).ToArray());
        foreach (var name in names)
        {
            rig.Server.PutTable(name, 2, Rows(2));
            // Each file is held once, so the loads that have started stay open and can be counted.
            rig.Server.Fault($"2_{name}.json.gz", TableFault.HoldResponse, times: 1);
        }
        var tables = rig.Prepare(new SixTables());
        var load = tables.Load(false);
        Assert.True(rig.Run(() => rig.Server.Requests.Count(r => r.StartsWith("2_", StringComparison.Ordinal)) == 4, 100));
        // Gives a fifth request time to show up; checking at once could miss a limit that is too
        // loose.
        rig.Host.Settle();
        // Sorted because the four requests run side by side and may arrive in any order.
        Assert.Equal(["2_T1.json.gz", "2_T2.json.gz", "2_T3.json.gz", "2_T4.json.gz"], rig.Server.Requests.Where(r => r.StartsWith("2_", StringComparison.Ordinal)).Order());
        rig.Server.Release();
        rig.Finish(load, tables);
        Assert.All(tables.All, t => Assert.Equal(VarnoTable.LoadingLocation.Network, t.LoadedFrom));

        // T3 has gone from every source: its siblings are stopped, and the second pass, on the packaged versions,
        // fails on it again.
        using var rig2 = TablesRig.WithServer();
        // Only T1 has a packaged copy, and T3 is left off the server below, so neither pass can
        // find T3.
        rig2.PackageList(("t1", 1));
        rig2.PackageTable("t1", 1, Rows(1));
        rig2.Server.SetVersions(names.Select(n => (n, 2L)).ToArray());
        foreach (var name in names.Where(n => n != "T3")) rig2.Server.PutTable(name, 2, Rows(2));
        var failing = rig2.Prepare(new SixTables());
        rig2.Load(failing);
        Assert.False(failing.All[2].Loaded);
        // One error for each pass: the first on server versions, the second on packaged ones.
        Assert.Equal(["Tables - Failed to load table 'T3'", "Tables - Failed to load table 'T3'"], rig2.Errors());
        Assert.Equal("TablesLoader - Failed", rig2.Events().Last());
        Assert.Equal(2, rig2.Host.Logs.Count(l => l.Text == "Loading failed: T3. StopLoading."));
        // T1 stays loaded although the load as a whole failed, so a failed load can leave some
        // tables filled.
        Assert.True(failing.All[0].Loaded);
    }

    [Fact]
    public void The_registry_keeps_a_table_once_and_finds_the_first_of_a_row_type()
    {
        using var rig = TablesRig.Offline();
        var tables = rig.Prepare(new Twice());
        // First and Second share the row type; the one registered earlier is returned.
        Assert.Same(tables.First, tables.GetTable<Row>());
        Assert.Null(tables.GetTable<VarnoTableExperienceItem>());
        // First and Second count as two entries despite the equal name, while registering First
        // again under "Other" adds nothing.
        Assert.Equal(2, tables.Loader.Items.Count);

        // Puts a row in behind the loader's back. Count and ContainsKey see it, but TryGetValue
        // and the indexer give nothing while the table is not loaded.
        tables.First.GetItems()[7] = new Row { id = 7 };
        Assert.Single(tables.First);
        Assert.True(tables.First.ContainsKey(7));
        Assert.False(tables.First.TryGetValue(7, out _));
        Assert.Null(tables.First[7]);
        Assert.False(tables.Loaded);
    }

    [Fact]
    public void A_registry_with_no_tables_is_loaded_and_its_load_touches_nothing()
    {
        using var rig = TablesRig.Offline();
        var tables = rig.Prepare(new VarnoApiTables());
        // With no table left to wait for, the registry counts as loaded from the start, so its
        // Load returns without reading anything.
        Assert.True(tables.Loaded);
        rig.Finish(tables.Load(false));
        Assert.Empty(rig.Events());
        Assert.Empty(rig.Host.Logs);

        // The loader itself still reads the packaged list and reports its result.
        rig.Finish(tables.Loader.Load(CancellationToken.None));
        Assert.Equal(["TablesLoader - Loaded"], rig.Events());
    }

    [Theory]
    [InlineData(VersionsResolution.Default, true, true)]
    [InlineData(VersionsResolution.ForceBuiltIn, false, true)]
    [InlineData(VersionsResolution.ForceExternal, true, false)]
    public void The_versioning_mode_decides_who_gives_versions_and_whether_the_cache_is_cleaned_and_a_second_pass_runs(
        VersionsResolution mode, bool asksServer, bool cleansAndFallsBack)
    {
        using var rig = TablesRig.WithServer();
        TablesConfig.Versioning = mode;
        // The packaged list names version 3, but no packaged file goes with it, so this source can
        // give a version and no rows.
        rig.PackageList(("experience", 3));
        rig.Server.SetVersions(("Experience", 5));
        // Outdated (below the packaged 3) and a table nobody loads.
        rig.CacheFile("2_Experience.json.gz", TableServer.Gzip(Rows(20)));
        rig.CacheFile("1_Gone.json.gz", TableServer.Gzip(Rows(1)));
        // The only file on the server is version 0. The listed version 5 is missing, which makes
        // the pass on server versions fail.
        rig.Server.PutTable("Experience", 0, Rows(0));
        var tables = rig.NewTables();
        rig.Load(tables);

        Assert.Equal(asksServer ? 1 : 0, VersionLoads(rig));
        Assert.Equal(asksServer, rig.Server.RequestCount("version.json") > 0);
        // ForceBuiltIn still tries the table server for a table found nowhere else (at version 0).
        if (mode == VersionsResolution.ForceBuiltIn)
        {
            Assert.True(tables.Experience.Loaded);
            Assert.Equal(VarnoTable.LoadingLocation.Network, tables.Experience.LoadedFrom);
            // The cached 2 is below the packaged 3 and is deleted, and the version 0 download is
            // stored. 1_Gone stays: cleaning against the packaged list leaves tables it does not
            // name.
            Assert.Equal(["0_Experience.json.gz", "1_Gone.json.gz"], rig.CacheFiles());
            // A version 0 download sets LoadedFrom to Network without logging the ready line that
            // a versioned download does.
            Assert.DoesNotContain("Table ready - Experience", rig.Lines("VarnoTable"));
        }
        else if (cleansAndFallsBack)
        {
            // Default: 5 is not on the server, so the pass fails; the second, on packaged versions, reads 0 from the server.
            Assert.True(tables.Experience.Loaded);
            Assert.Equal(["0_Experience.json.gz", "1_Gone.json.gz"], rig.CacheFiles());
        }
        else
        {
            Assert.False(tables.Experience.Loaded);
            // ForceExternal makes no second pass, so even the outdated version 2 is left in place.
            Assert.Equal(["1_Gone.json.gz", "2_Experience.json.gz"], rig.CacheFiles());
            Assert.Equal("TablesLoader - Failed", rig.Events().Last());
        }
    }

    [Fact]
    public void After_a_pass_on_server_versions_the_cache_keeps_only_the_listed_versions()
    {
        using var rig = TablesRig.WithServer();
        // Other is listed but no table is registered for it, which does not keep the load from
        // succeeding.
        rig.Server.SetVersions(("Experience", 3), ("Other", 1));
        rig.CacheFile("3_Experience.json.gz", TableServer.Gzip(Rows(30)));
        rig.CacheFile("2_Experience.json.gz", TableServer.Gzip(Rows(20)));
        rig.CacheFile("1_Unlisted.json.gz", TableServer.Gzip(Rows(1)));
        // The part before the underscore is not a number, so the file matches no listed version
        // and is deleted.
        rig.CacheFile("x_Experience.json.gz", TableServer.Gzip(Rows(1)));
        rig.CacheFile("notes.txt", [1]);
        var tables = rig.NewTables();
        rig.Load(tables);
        // The cached version equals the listed 3, so the cached file is used; the server holds no
        // file for it at all.
        Assert.Equal(VarnoTable.LoadingLocation.Cache, tables.Experience.LoadedFrom);
        // Unlike cleaning against the packaged list, this also removes tables the server does not
        // list. notes.txt does not have the name of a table file and is left alone.
        Assert.Equal(["3_Experience.json.gz", "notes.txt"], rig.CacheFiles());
        Assert.Contains("RemoveMisversionedCache - Delete " + Path.Combine(rig.CachePath, "2_Experience.json.gz"), rig.Lines("TablesLoader"));
    }
}
