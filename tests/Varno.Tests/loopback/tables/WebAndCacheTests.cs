/*
 * Checks the ways one table's rows reach memory: the download, the cache folder and the packaged
 * copy, and how a download gets into the cache. Some tests call a single loader or the saver
 * directly to see it without the fallbacks, others load a whole table set and look at where
 * Experience was loaded from. Cache files are named "{version}_{name}.json.gz" and packaged ones
 * "{version}_{lower-case name}.jsongz". Cache writes run apart from the load, so a test must wait
 * for them before it looks at the folder.
 */
using Corvane.Varno;
using Corvane.Varno.Tables;
using Varno.TestServer;
using static Varno.Tests.Loopback.Tables.SourceMatrixTests;

namespace Varno.Tests.Loopback.Tables;

[Collection("VarnoClient")]
public sealed class WebAndCacheTests
{
    /// <summary>
    /// The text is searched for anywhere in a log line. The caps in the last two rows are the
    /// test's MaxDownloadBytes, 1024 * 1024 = 1048576, and must change together with it.
    /// </summary>
    public static TheoryData<TableFault, string> BrokenDownloads => new()
    {
        { TableFault.HoldResponse, "Failed to load table - Experience   (timeout)" },
        { TableFault.SlowBody, "The download's body did not arrive in time" },
        { TableFault.CutOffBody, "Failed to load table - Experience" },
        { TableFault.WrongType, "Failed to parse table - Experience - " },
        { TableFault.BadGzip, "Failed to parse table - Experience - " },
        { TableFault.NotFound, "Failed to load table - Experience   (loader failed) - 404 NotFound" },
        { TableFault.ServerError, "Failed to load table - Experience   (loader failed) - 500 InternalServerError" },
        { TableFault.Oversized, "over the cap of 1048576" },
        { TableFault.OversizedChunked, "exceeds the cap of 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_download_that_does_not_arrive_whole_is_tried_three_times_and_leaves_no_rows_and_no_cache(TableFault fault, string logged)
    {
        using var rig = TablesRig.WithServer();
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, Rows(50));
        // Faults are set by file name, so the request must be for exactly version 5 of Experience.
        rig.Server.Fault("5_Experience.json.gz", fault);
        // Three times the cap set below, so both oversized cases are well past it.
        rig.Server.OversizedBytes = 3 * 1024 * 1024;
        var tables = rig.NewTables(new TablesLimits { MaxDownloadBytes = 1024 * 1024 });
        // Used on its own, the web loader has no cache or packaged copy to fall back on, so its
        // result is that of the download alone. It needs the limits handed over, or the small cap
        // would not apply.
        var web = new VarnoTableWebLoader { Limits = tables.Loader.Limits };
        var items = tables.Experience.GetItems();
        // A row that was there before the load. If a failed try added rows or cleared the
        // dictionary, the keys would no longer be just 9.
        items[9] = new Corvane.Varno.Api.VarnoTableExperienceItem { id = 9, levels = 9 };
        var load = web.LoadAsync(typeof(VarnoTableItemsListWrapper<Corvane.Varno.Api.VarnoTableExperienceItem>), items, "Experience", 5, CancellationToken.None);
        var loaded = rig.Result(load);
        // Lets a held response go once all tries are over, before the rig is disposed.
        rig.Server.Release();

        Assert.False(loaded);
        Assert.Equal([9], items.Keys.Cast<int>());
        Assert.Equal(3, rig.Server.RequestCount("5_Experience.json.gz"));
        Assert.Contains(rig.Lines("VarnoTable"), l => l.Contains(logged, StringComparison.Ordinal));
        // The first try logs no retry line, so two of these lines agree with the three requests
        // counted above.
        Assert.Equal(["Retry #1 to load table - Experience", "Retry #2 to load table - Experience"],
            rig.Lines("VarnoTable").Where(l => l.StartsWith("Retry #", StringComparison.Ordinal)));
        Assert.Empty(rig.CacheFiles());
    }

    [Fact]
    public void A_server_slow_to_answer_on_the_real_clock_runs_into_no_time_out_of_the_virtual_one()
    {
        using var rig = TablesRig.WithServer();
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, Rows(50));
        // The delay is in real time. The rig sees a request without an answer and lets the virtual
        // clock only creep, so a time-out does not overtake the answer.
        rig.Server.Fault("version.json", TableFault.LateAnswer);
        rig.Server.Fault("5_Experience.json.gz", TableFault.LateAnswer);
        var tables = rig.NewTables();
        rig.Load(tables);

        Assert.Equal(VarnoTable.LoadingLocation.Network, tables.Experience.LoadedFrom);
        Assert.Equal(50, tables.Experience[1].levels);
        Assert.Equal(["TablesLoader - Loaded"], rig.Events());
        // One request for each file shows that no try timed out and was repeated.
        Assert.Equal(1, rig.Server.RequestCount("version.json"));
        Assert.Equal(1, rig.Server.RequestCount("5_Experience.json.gz"));
        // Can be read at once, because the rig's Load has waited for the loader's pending saves.
        Assert.Equal(["5_Experience.json.gz"], rig.CacheFiles());
    }

    [Fact]
    public void Without_a_table_server_a_table_found_nowhere_tries_its_bare_file_name_three_times_and_the_load_fails()
    {
        using var rig = TablesRig.Offline();
        var tables = rig.NewTables();
        // The failed table does not make the load throw; it shows in Loaded and in the tracked
        // event.
        rig.Load(tables);
        Assert.False(tables.Experience.Loaded);
        var lines = rig.Lines("VarnoTable");
        // With no version known the number is 0, and with no base address the file name is all
        // that is left of the URL.
        Assert.Contains("Loading table 0_Experience.json.gz", lines);
        // Once per pass: the first, and the second on the packaged versions.
        Assert.Equal(6, lines.Count(l => l.StartsWith("Failed to load table - Experience - ", StringComparison.Ordinal)));
        Assert.Equal(["TablesLoader - Failed"], rig.Events());
        Assert.Empty(rig.CacheFiles());
    }

    [Fact]
    public void A_download_of_version_0_is_cached_under_0_and_an_existing_cache_file_is_never_rewritten()
    {
        using var rig = TablesRig.WithServer();
        rig.Server.PutTable("Experience", 0, Rows(7));
        var web = new VarnoTableWebLoader();
        var saves = new List<Task>();
        // The load can end before its cache write does, so the tasks are collected here and
        // awaited before the folder is read.
        web.SaveStarted = saves.Add;
        var items = new Dictionary<int, Corvane.Varno.Api.VarnoTableExperienceItem>();
        var wrapper = typeof(VarnoTableItemsListWrapper<Corvane.Varno.Api.VarnoTableExperienceItem>);
        rig.Finish(web.LoadAsync(wrapper, items, "Experience", 0, CancellationToken.None));
        rig.Host.Wait(Task.WhenAll(saves));
        Assert.Equal(["0_Experience.json.gz"], rig.CacheFiles());
        Assert.DoesNotContain("Table ready - Experience", rig.Lines("VarnoTable"));
        var cached = File.ReadAllBytes(Path.Combine(rig.CachePath, "0_Experience.json.gz"));
        // The cache holds the compressed bytes as the server sent them, not a newly packed copy.
        Assert.Equal(TableServer.Gzip(Rows(7)), cached);

        // The same version now has other content. The second download puts 8 into the rows in
        // memory, while the cache file still holds the 7 of the first.
        rig.Server.PutTable("Experience", 0, Rows(8));
        rig.Finish(web.LoadAsync(wrapper, items, "Experience", 0, CancellationToken.None));
        rig.Host.Wait(Task.WhenAll(saves));
        Assert.Equal(8, items[1].levels);
        Assert.Equal(cached, File.ReadAllBytes(Path.Combine(rig.CachePath, "0_Experience.json.gz")));
        Assert.Equal(["0_Experience.json.gz"], rig.CacheFiles());
    }

    [Fact]
    public void A_cache_write_that_fails_leaves_no_file_under_the_cache_name()
    {
        using var rig = TablesRig.Offline();
        // The stream breaks while its bytes are taken.
        using var unreadable = new ThrowingStream(TableServer.Gzip(Rows(4)), throwAfter: 10);
        // The source gives 10 bytes and then throws, so the failure comes in the middle of the
        // copy. It is reported in the log, and no partial file may remain under any name.
        rig.Host.Wait(VarnoTableSaver.SaveToCacheAsync(unreadable, "Experience", 4));
        Assert.Empty(rig.CacheFiles());
        Assert.Contains(rig.Lines("VarnoTable"), l => l.StartsWith("Failed to save to cache - Experience - ", StringComparison.Ordinal));

        // The file is written whole but cannot be put in place (a folder is in the way): nothing stays behind.
        var inTheWay = Path.Combine(rig.CachePath, "4_Experience.json.gz");
        // A folder under the final name blocks the last step only. CacheFiles lists files and not
        // folders, so the empty result below means that no temporary file was left.
        Directory.CreateDirectory(inTheWay);
        rig.Host.Wait(VarnoTableSaver.SaveToCacheAsync(new MemoryStream(TableServer.Gzip(Rows(4))), "Experience", 4));
        Assert.Empty(rig.CacheFiles());
        // One line for each of the two failed saves.
        Assert.Equal(2, rig.Lines("VarnoTable").Count(l => l.StartsWith("Failed to save to cache - Experience - ", StringComparison.Ordinal)));

        Directory.Delete(inTheWay);
        rig.Host.Wait(VarnoTableSaver.SaveToCacheAsync(new MemoryStream(TableServer.Gzip(Rows(4))), "Experience", 4));
        Assert.Equal(["4_Experience.json.gz"], rig.CacheFiles());
        // The path that named the folder now names the finished file.
        Assert.Equal(TableServer.Gzip(Rows(4)), File.ReadAllBytes(inTheWay));
    }

    [Fact]
    public void For_version_0_the_cache_takes_the_highest_version_of_exactly_that_name()
    {
        using var rig = TablesRig.Offline();
        rig.CacheFile("5_Experience.json.gz", TableServer.Gzip(Rows(5)));
        rig.CacheFile("12_Experience.json.gz", TableServer.Gzip(Rows(12)));
        rig.CacheFile("30_OldExperience.json.gz", TableServer.Gzip(Rows(30)));
        rig.CacheFile("40_experience.json.gz", TableServer.Gzip(Rows(40)));
        rig.CacheFile("x_Experience.json.gz", TableServer.Gzip(Rows(50)));
        // Versions compare as numbers: 12 beats 5, although "5" sorts after "12" as text. The
        // higher 30 and 40 belong to other names, one with a longer name and one in a different
        // case, and "x" is no version.
        Assert.Equal(Path.Combine(rig.CachePath, "12_Experience.json.gz"), VarnoTableFileLoader.GetFilePath("Experience", 0));
        // A version other than 0 is used as given, even though no such file exists here.
        Assert.Equal(Path.Combine(rig.CachePath, "3_Experience.json.gz"), VarnoTableFileLoader.GetFilePath("Experience", 3));
        // With nothing cached for the name the version stays 0.
        Assert.Equal(Path.Combine(rig.CachePath, "0_Other.json.gz"), VarnoTableFileLoader.GetFilePath("Other", 0));
    }

    [Fact]
    public void A_broken_cache_file_is_set_aside_and_a_good_download_takes_its_place()
    {
        using var rig = TablesRig.WithServer();
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, Rows(50));
        // The name matches the server's version, so the load tries this file before the network,
        // and its content cannot be read as a table.
        rig.CacheFile("5_Experience.json.gz", [0x1f, 0x8b, 8, 0, 1, 2, 3]);
        var tables = rig.NewTables();
        rig.Load(tables);
        Assert.Equal(VarnoTable.LoadingLocation.Network, tables.Experience.LoadedFrom);
        // Renaming the broken file matters: an existing cache file is not rewritten, so the good
        // download could not be saved while the old name was taken.
        Assert.Equal(["5_Experience.json.gz", "5_Experience.json.gz.broken"], rig.CacheFiles());

        // A fresh set has no rows of its own, so its 50 must come from the file saved by the first
        // load.
        var again = rig.NewTables();
        rig.Load(again);
        Assert.Equal(VarnoTable.LoadingLocation.Cache, again.Experience.LoadedFrom);
        Assert.Equal(50, again.Experience[1].levels);
    }

    [Fact]
    public void The_packaged_copy_is_looked_for_under_the_lower_cased_name_and_the_listed_version()
    {
        using var rig = TablesRig.Offline();
        rig.PackageList(("experience", 3));
        rig.PackageTable("experience", 3, Rows(30));
        var list = new BuiltInTablesListService();
        rig.Finish(list.InitializeAsync(CancellationToken.None));
        var packaged = new VarnoTableStreamingAssetsLoader(list);
        // Version 0 asks for the listed one, here 3, and the name is lower-cased before it is
        // looked up.
        Assert.Equal("3_experience.jsongz", packaged.GetFilePath("Experience", 0));
        // A version that is given wins over the list's 3.
        Assert.Equal("7_experience.jsongz", packaged.GetFilePath("Experience", 7));
        // A name that is not listed keeps version 0.
        Assert.Equal("0_other.jsongz", packaged.GetFilePath("Other", 0));
        var items = new Dictionary<int, Corvane.Varno.Api.VarnoTableExperienceItem>();
        var load = packaged.LoadAsync(typeof(VarnoTableItemsListWrapper<Corvane.Varno.Api.VarnoTableExperienceItem>), items, "Experience", 0, CancellationToken.None);
        Assert.True(rig.Result(load));
        Assert.Equal(30, items[1].levels);
        Assert.Equal(["ReadFromStramingAssets - Experience", "Table ready (built-in) - Experience"], rig.Lines("VarnoTable"));
    }

    [Fact]
    public async Task The_game_packages_its_experience_table_and_lists_it()
    {
        // Reads the content folder beside the test binaries instead of a rig's temporary one, so
        // this checks the real packaged data.
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, BuiltInTablesListService.FileName)));
        var entries = list.RootElement.GetProperty("tables").EnumerateArray().ToArray();
        // Every listed table has its packaged file; the experience table is listed once.
        Assert.All(entries, e => Assert.True(File.Exists(Path.Combine(root, $"{e.GetProperty("version").GetInt64()}_{e.GetProperty("name").GetString()}.jsongz"))));
        var entry = Assert.Single(entries, e => e.GetProperty("name").GetString() == "experience");
        var version = entry.GetProperty("version").GetInt64();
        var items = new Dictionary<int, Corvane.Varno.Api.VarnoTableExperienceItem>();
        using var file = File.OpenRead(Path.Combine(root, $"{version}_experience.jsongz"));
        await VarnoTableGZipReader.ReadAsync(typeof(VarnoTableItemsListWrapper<Corvane.Varno.Api.VarnoTableExperienceItem>), items, file);
        // With a single row the two checks below would say next to nothing.
        Assert.True(items.Count > 1);
        // The ids must run from 1 to the number of rows without a gap.
        Assert.Equal(Enumerable.Range(1, items.Count), items.Keys.Order());
        // Taken in order of id, the levels must already be sorted: they may repeat but not fall.
        Assert.True(items.Values.OrderBy(i => i.id).Select(i => i.levels).SequenceEqual(items.Values.Select(i => i.levels).Order()));
    }

    /// <summary>
    /// Gives the first throwAfter bytes and then throws. Both Read overloads have the same cut,
    /// since a copy may reach the stream through either one.
    /// </summary>
    private sealed class ThrowingStream(byte[] bytes, int throwAfter) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (Position >= throwAfter) throw new IOException("the stream broke");
            // Shortening the read makes the break exact: with throwAfter 10, a request for 4096
            // bytes at position 0 returns at most 10, and the next one at position 10 throws.
            return base.Read(buffer, offset, Math.Min(count, throwAfter - (int)Position));
        }

        public override int Read(Span<byte> buffer)
        {
            if (Position >= throwAfter) throw new IOException("the stream broke");
            return base.Read(buffer[..Math.Min(buffer.Length, throwAfter - (int)Position)]);
        }
    }
}
