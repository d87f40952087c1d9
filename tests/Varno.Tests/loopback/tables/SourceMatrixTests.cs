/*
 * Finds out which copy of a table a load used by giving each copy a different levels value in row
 * 1. Every row of Matrix goes through one theory, which sets up the package, cache and server,
 * loads once, then compares the source, rows, cache files, events, errors and log lines with the
 * expected ones. A second test repeats the start without a server after one good download. Rows
 * builds the file content here and for LoaderTests.
 */
using System.Net;
using System.Net.Sockets;
using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.TestServer;

namespace Varno.Tests.Loopback.Tables;

/// <summary>
/// Where the Experience table loads from, for every cache state, packaged copy and table server state: the source,
/// the log lines, the analytics and what the cache holds afterwards.
/// </summary>
[Collection("VarnoClient")]
public sealed class SourceMatrixTests
{
    // The levels of row 1 tell which file a load read.
    private const int ServerLevels = 50, CurrentCacheLevels = 51, OlderCacheLevels = 40, PackagedLevels = 30;

    private const string Loaded = "TablesLoader - Loaded", Failed = "TablesLoader - Failed";
    /// <summary>
    /// A 404 for the version list raises both, the url event first. A refused connection or an
    /// unreadable list raises only the first of these constants.
    /// </summary>
    private const string VersionsFailed = "Tables - LoadVersion Failed", VersionsUrlFailed = "Tables - LoadVersion Failed to load url";

    /// <summary>
    /// Current is version 5, the one the server lists; Older is 4, still above the packaged 3;
    /// Broken is a version 5 file cut short.
    /// </summary>
    public enum Cache { Absent, Current, Older, Broken }
    public enum Server { Up, Down, NotFound, BadVersions, BadFile }

    /// <summary>
    /// In the cache column a number is the version of a kept file and "!" marks one renamed to
    /// .broken, so "5 5!" is a fresh download beside the damaged file. Events are joined with "|"
    /// in the order raised. The error count goes up once per failed pass: Older with BadFile fails
    /// on the server's version 5, then reads the cached 4, which gives Loaded and 1, while Absent
    /// with BadFile and no package fails twice.
    /// </summary>
    public static TheoryData<Cache, bool, Server, string, string, string, int> Matrix => new()
    {
        // cache, packaged copy 3, server → loaded from (or "none"), cache afterwards, events, tracked table errors
        { Cache.Absent,  true,  Server.Up, "Network", "5", Loaded, 0 },
        { Cache.Absent,  false, Server.Up, "Network", "5", Loaded, 0 },
        { Cache.Current, true,  Server.Up, "Cache", "5", Loaded, 0 },
        { Cache.Current, false, Server.Up, "Cache", "5", Loaded, 0 },
        { Cache.Older,   true,  Server.Up, "Network", "5", Loaded, 0 },
        { Cache.Older,   false, Server.Up, "Network", "5", Loaded, 0 },
        { Cache.Broken,  true,  Server.Up, "Network", "5 5!", Loaded, 0 },
        { Cache.Broken,  false, Server.Up, "Network", "5 5!", Loaded, 0 },

        { Cache.Absent,  true,  Server.Down, "BuiltIn", "", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Absent,  false, Server.Down, "none", "", $"{VersionsFailed}|{Failed}", 2 },
        { Cache.Current, true,  Server.Down, "Cache", "5", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Current, false, Server.Down, "Cache", "5", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Older,   true,  Server.Down, "Cache", "4", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Older,   false, Server.Down, "Cache", "4", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Broken,  true,  Server.Down, "BuiltIn", "5!", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Broken,  false, Server.Down, "none", "5!", $"{VersionsFailed}|{Failed}", 2 },

        { Cache.Absent,  true,  Server.NotFound, "BuiltIn", "", $"{VersionsUrlFailed}|{VersionsFailed}|{Loaded}", 0 },
        { Cache.Absent,  false, Server.NotFound, "none", "", $"{VersionsUrlFailed}|{VersionsFailed}|{Failed}", 2 },
        { Cache.Current, true,  Server.NotFound, "Cache", "5", $"{VersionsUrlFailed}|{VersionsFailed}|{Loaded}", 0 },
        { Cache.Current, false, Server.NotFound, "Cache", "5", $"{VersionsUrlFailed}|{VersionsFailed}|{Loaded}", 0 },
        { Cache.Older,   true,  Server.NotFound, "Cache", "4", $"{VersionsUrlFailed}|{VersionsFailed}|{Loaded}", 0 },
        { Cache.Older,   false, Server.NotFound, "Cache", "4", $"{VersionsUrlFailed}|{VersionsFailed}|{Loaded}", 0 },
        { Cache.Broken,  true,  Server.NotFound, "BuiltIn", "5!", $"{VersionsUrlFailed}|{VersionsFailed}|{Loaded}", 0 },
        { Cache.Broken,  false, Server.NotFound, "none", "5!", $"{VersionsUrlFailed}|{VersionsFailed}|{Failed}", 2 },

        { Cache.Absent,  true,  Server.BadVersions, "BuiltIn", "", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Absent,  false, Server.BadVersions, "none", "", $"{VersionsFailed}|{Failed}", 2 },
        { Cache.Current, true,  Server.BadVersions, "Cache", "5", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Older,   false, Server.BadVersions, "Cache", "4", $"{VersionsFailed}|{Loaded}", 0 },
        { Cache.Broken,  true,  Server.BadVersions, "BuiltIn", "5!", $"{VersionsFailed}|{Loaded}", 0 },

        // The server's file does not read: the pass fails and the second pass takes the packaged versions.
        { Cache.Absent,  true,  Server.BadFile, "BuiltIn", "", Loaded, 1 },
        { Cache.Absent,  false, Server.BadFile, "none", "", Failed, 2 },
        { Cache.Current, true,  Server.BadFile, "Cache", "5", Loaded, 0 },
        { Cache.Older,   true,  Server.BadFile, "Cache", "4", Loaded, 1 },
        { Cache.Older,   false, Server.BadFile, "Cache", "4", Loaded, 1 },
        { Cache.Broken,  true,  Server.BadFile, "BuiltIn", "5!", Loaded, 1 },
        { Cache.Broken,  false, Server.BadFile, "none", "5!", Failed, 2 },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public void A_table_loads_from_the_first_source_that_has_it(Cache cache, bool packaged, Server server,
        string from, string cacheAfter, string events, int tableErrors)
    {
        using var rig = server == Server.Down ? TablesRig.Offline() : TablesRig.WithServer();
        // The address leads to a port nobody listens on, so the request is really made and
        // refused, rather than skipped for want of an address.
        if (server == Server.Down) TablesConfig.TablesUrls.Add($"http://127.0.0.1:{ClosedPort()}/tables/");
        if (packaged)
        {
            // Version 3 is the lowest in play, so a readable cached 4 or 5 is preferred to the
            // package.
            rig.PackageList(("experience", 3));
            rig.PackageTable("experience", 3, Rows(PackagedLevels));
        }
        switch (cache)
        {
            case Cache.Current: rig.CacheFile("5_Experience.json.gz", TableServer.Gzip(Rows(CurrentCacheLevels))); break;
            case Cache.Older: rig.CacheFile("4_Experience.json.gz", TableServer.Gzip(Rows(OlderCacheLevels))); break;
            // The first 20 bytes hold the whole gzip header but not the whole data, so the file
            // has a valid name and start and fails only while being read.
            case Cache.Broken: rig.CacheFile("5_Experience.json.gz", TableServer.Gzip(Rows(CurrentCacheLevels))[..20]); break;
        }
        // Down and NotFound need no case: the first has no server, and the second leaves the
        // running server without a version list.
        switch (server)
        {
            case Server.Up:
                rig.Server.SetVersions(("Experience", 5));
                rig.Server.PutTable("Experience", 5, Rows(ServerLevels));
                break;
            case Server.BadVersions:
                // The request itself gets an answer, so the failure comes from parsing the list
                // and takes the retry path checked below.
                rig.Server.SetVersionsJson("<html><body>gateway</body></html>");
                break;
            case Server.BadFile:
                rig.Server.SetVersions(("Experience", 5));
                rig.Server.PutTable("Experience", 5, Rows(ServerLevels));
                // The version list stays good and only the table file is spoiled, which separates
                // a failed download from a failed version request.
                rig.Server.Fault("5_Experience.json.gz", TableFault.BadGzip);
                break;
        }

        var tables = rig.NewTables();
        rig.Load(tables);

        var table = tables.Experience;
        if (from == "none")
        {
            Assert.False(table.Loaded);
            // A failed table must be empty as well as not loaded, so no partly read rows remain.
            Assert.Empty(table);
        }
        else
        {
            Assert.True(table.Loaded);
            Assert.Equal(Enum.Parse<VarnoTable.LoadingLocation>(from), table.LoadedFrom);
            // The value depends on the cache state only when the cache was the source: an Older
            // cache gives 40, any other 51.
            var expectedLevels = from switch
            {
                "Network" => ServerLevels,
                "BuiltIn" => PackagedLevels,
                _ => cache == Cache.Older ? OlderCacheLevels : CurrentCacheLevels,
            };
            Assert.Equal(expectedLevels, table[1].levels);
            // Rows writes 16 rows for each copy, so a smaller count would mean a file read in
            // part.
            Assert.Equal(16, table.Count);
        }
        // "5 5!" becomes 5_Experience.json.gz and 5_Experience.json.gz.broken. Removing empty
        // entries makes an empty column mean no files; otherwise it would expect one named
        // "_Experience.json.gz".
        var expectedCache = cacheAfter.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.EndsWith('!') ? f[..^1] + "_Experience.json.gz.broken" : f + "_Experience.json.gz")
            .Order(StringComparer.Ordinal);
        Assert.Equal(expectedCache, rig.CacheFiles());
        // Compares the full sequence, so an extra, missing or misplaced event fails the test.
        Assert.Equal(events.Split('|'), rig.Events());
        // With a count of 0 the expected sequence is empty, so this also proves that no error was
        // tracked.
        Assert.Equal(Enumerable.Repeat("Tables - Failed to load table 'Experience'", tableErrors), rig.Errors());

        var versionLines = rig.Lines("TablesVersionsLoader");
        var tableLines = rig.Lines("VarnoTable");
        switch (server)
        {
            case Server.Up or Server.BadFile:
                Assert.Contains("LoadVersion done - 1 items", versionLines);
                break;
            case Server.Down:
                // A refused connection is taken as having no network and is not tried again.
                Assert.Contains(versionLines, l => l.StartsWith("LoadVersion HttpRequestException - network is unreachable - will not rety.", StringComparison.Ordinal));
                break;
            case Server.NotFound:
                Assert.Contains("LoadVersion StatusCode = NotFound - will not rety", versionLines);
                break;
            case Server.BadVersions:
                Assert.Contains(versionLines, l => l.StartsWith("LoadVersion - Exception: ", StringComparison.Ordinal));
                // Unlike a refused connection or a 404, an unreadable list is asked for again,
                // three tries in all.
                Assert.Equal(3, versionLines.Count(l => l.StartsWith("LoadVersion (", StringComparison.Ordinal)));
                break;
        }
        if (server is not Server.Up and not Server.BadFile)
            Assert.Contains("LoadVersion Failed. Trying to use the built-in ones", versionLines);
        if (cache == Cache.Broken) Assert.Contains("Failed to read file - Experience", tableLines);
        if (from != "none")
        {
            // The ready line differs by source, which checks the source a second time, apart from
            // LoadedFrom.
            Assert.Contains(from switch
            {
                "Network" => "Table ready - Experience",
                "BuiltIn" => "Table ready (built-in) - Experience",
                _ => "Table ready (from cache) - Experience",
            }, tableLines);
        }
        // The spoiled file is parsed three times over the whole load. With a Current cache it is
        // not downloaded, since the cached version already matches the listed 5.
        if (server == Server.BadFile && cache != Cache.Current)
            Assert.Equal(3, tableLines.Count(l => l.StartsWith("Failed to parse table - Experience - ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_offline_start_keeps_the_tables_downloaded_before()
    {
        using var rig = TablesRig.WithServer();
        rig.PackageList(("experience", 3));
        rig.PackageTable("experience", 3, Rows(PackagedLevels));
        rig.Server.SetVersions(("Experience", 5));
        rig.Server.PutTable("Experience", 5, Rows(ServerLevels));
        // This online load puts version 5 into the cache, which the starts below depend on.
        rig.Load(rig.NewTables());
        Assert.Equal(["5_Experience.json.gz"], rig.CacheFiles());

        // Three starts without the server: the download is read each time and stays in the cache.
        TablesConfig.TablesUrls.Clear();
        TablesConfig.TablesUrls.Add($"http://127.0.0.1:{ClosedPort()}/tables/");
        TablesConfig.GetTablesPath(true);
        for (var start = 0; start < 3; start++)
        {
            // A new registry each time stands for a new start of the program; one already loaded
            // would skip the load.
            var tables = rig.NewTables();
            rig.Load(tables);
            Assert.Equal(VarnoTable.LoadingLocation.Cache, tables.Experience.LoadedFrom);
            // Row 1 reads 50 and not the packaged 30, so the newer download wins over the package.
            Assert.Equal(ServerLevels, tables.Experience[1].levels);
            Assert.Equal(["5_Experience.json.gz"], rig.CacheFiles());
        }
        // Falling back to the packaged list, which says 3, must not make the cleaning drop the
        // newer version 5.
        Assert.DoesNotContain(rig.Host.Logs, l => l.Text.StartsWith("RemoveMisversionedCache", StringComparison.Ordinal));
    }

    /// <summary>
    /// Row 1 gets the given value and row i gets i * 10: Rows(50) gives 50, 20, 30 and so on up to
    /// 160.
    /// </summary>
    internal static string Rows(int firstLevels) =>
        "{\"list\": [" + string.Join(", ", Enumerable.Range(1, 16).Select(i => $"{{\"id\": {i}, \"levels\": {(i == 1 ? firstLevels : i * 10)}}}")) + "]}";

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener has stopped, nothing answers
    /// there, so a connection is refused.
    /// </summary>
    internal static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read between Start and Stop, because only a running listener reports the port it was
        // given; otherwise this would be 0.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
