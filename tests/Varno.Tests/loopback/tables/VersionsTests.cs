/*
 * Checks where the table versions come from: the server's version.json, read by
 * TablesVersionsLoader, and the packaged list, read by BuiltInTablesListService. Each test builds
 * its own TablesRig, prepares the server's answer or the packaged file, runs the load to its end
 * on the virtual clock, and then compares the versions, log lines and analytics events. The Loader
 * helper reads the packaged list and clears the logs, so a test must write that list before
 * calling it and read the log lines after.
 */
using Corvane.Varno;
using Corvane.Varno.Tables;
using Varno.TestServer;
using static Varno.Tests.Loopback.Tables.SourceMatrixTests;

namespace Varno.Tests.Loopback.Tables;

/// <summary>
/// The rigs change static state (TablesConfig.TablesUrls, Application.StreamingAssetsPath), so
/// these classes share one collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection("VarnoClient")]
public sealed class VersionsTests
{
    /// <summary>
    /// Both event names are compared letter for letter with what the loader tracks, spelling
    /// included.
    /// </summary>
    private const string UrlFailed = "Tables - LoadVersion Failed to load url";
    private const string ParseFailed = "Tables - LoadVersion Failed to prase versions json";

    /// <summary>
    /// A new member needs a case in the theory's switch and a row in Outcomes; without the row it
    /// is never run.
    /// </summary>
    public enum Answer { Listed, StringVersion, NotFound, EmptyServerError, NoTablesList, NullJson, NotJson, NotAnObject, NoTables, Held }

    /// <summary>
    /// The log line is matched as a prefix. Tries are numbered from 0, so "LoadVersion (2) " is the
    /// third and last. Bodies that make the reading throw are tried again, while a 404 or JSON
    /// without a usable list ends after one try.
    /// </summary>
    public static TheoryData<Answer, int, string?, string> Outcomes => new()
    {
        // the server's answer → tries made, the event tracked (if any), a log line of the outcome
        { Answer.Listed, 1, null, "LoadVersion done - 2 items" },
        { Answer.StringVersion, 3, null, "LoadVersion - Exception: " },
        { Answer.NotFound, 1, UrlFailed, "LoadVersion StatusCode = NotFound - will not rety" },
        { Answer.EmptyServerError, 3, UrlFailed, "LoadVersion (2) " },
        { Answer.NoTablesList, 1, ParseFailed, "Faield to prase versions json" },
        { Answer.NullJson, 1, ParseFailed, "Faield to prase versions json" },
        { Answer.NotJson, 3, null, "LoadVersion - Exception: " },
        { Answer.NotAnObject, 3, null, "LoadVersion - Exception: " },
        { Answer.NoTables, 3, null, "LoadVersion - Exception: " },
        { Answer.Held, 3, null, "LoadVersion (2) " },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_answer_of_the_server_ends_or_repeats_the_try_as_the_outcome_table_says(Answer answer, int tries, string? tracked, string line)
    {
        using var rig = TablesRig.WithServer();
        switch (answer)
        {
            // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it arrives intact only
            // if read as a 64-bit integer. The entry without a version and the bare 7 are skipped,
            // which leaves the two items of the log line.
            case Answer.Listed: rig.Server.SetVersionsJson("""{"tables": [{"name": "Experience", "version": 3}, {"name": "Other", "version": 9007199254740993}, {"name": "NoVersion"}, 7]}"""); break;
            // A quoted version makes the web reading throw, although the packaged list accepts
            // one.
            case Answer.StringVersion: rig.Server.SetVersionsJson("""{"tables": [{"name": "Experience", "version": "3"}]}"""); break;
            case Answer.NotFound: rig.Server.Fault("version.json", TableFault.NotFound); break;
            case Answer.EmptyServerError: rig.Server.Fault("version.json", TableFault.ServerError); break;
            // Here "tables" exists but is no array, which is tracked as a parse failure after one
            // try. In the NoTables case the key is missing, which throws and is tried three times.
            case Answer.NoTablesList: rig.Server.SetVersionsJson("""{"tables": {"Experience": 3}}"""); break;
            case Answer.NullJson: rig.Server.SetVersionsJson("null"); break;
            case Answer.NotJson: rig.Server.SetVersionsJson("{tables"); break;
            case Answer.NotAnObject: rig.Server.SetVersionsJson("""[{"name": "Experience", "version": 3}]"""); break;
            case Answer.NoTables: rig.Server.SetVersionsJson("""{"list": []}"""); break;
            // The rig does not count a held request as an answer owed, so the virtual clock is
            // free to run into the time-out of each try.
            case Answer.Held: rig.Server.SetVersions(("Experience", 3)); rig.Server.Fault("version.json", TableFault.HoldResponse); break;
        }
        var loader = Loader(rig);
        var versions = rig.Result(loader.LoadFromWeb(CancellationToken.None));
        // Released only after the load has ended; earlier, the held answer could arrive and the
        // time-outs would not be tested.
        rig.Server.Release();

        var lines = rig.Lines("TablesVersionsLoader");
        // Each try logs one line with its number in parentheses; the opening parenthesis keeps
        // lines such as "LoadVersion done" out of the count.
        Assert.Equal(tries, lines.Count(l => l.StartsWith("LoadVersion (", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        // A 500 with an empty body is tracked at each of its tries.
        Assert.Equal(Enumerable.Repeat(tracked, tracked is null ? 0 : answer == Answer.EmptyServerError ? 3 : 1), rig.Events());
        if (answer == Answer.Listed)
        {
            // The names keep the case the server sent.
            Assert.Equal(new Dictionary<string, long> { ["Experience"] = 3, ["Other"] = 9007199254740993 }, versions);
        }
        else
        {
            Assert.Null(versions);
        }
        if (tracked == UrlFailed)
        {
            // The first event is enough: the 500 case has three, one for each try.
            var properties = rig.Host.AnalyticsEvents.First().Properties;
            Assert.Equal(answer == Answer.NotFound ? 404 : 500, properties["HttpStatusCode"]);
            Assert.Equal(new Uri(rig.Host.Server.TablesAddress, "version.json").ToString(), properties["url"]);
        }
        // The event carries the body as it was received, so it can be compared with the text set
        // above.
        if (tracked == ParseFailed)
            Assert.Equal(answer == Answer.NullJson ? "null" : """{"tables": {"Experience": 3}}""", rig.Host.AnalyticsEvents.Single().Properties["json"]);
    }

    [Fact]
    public void Two_base_addresses_take_turns_across_tries_and_loads_and_the_tables_follow_the_last()
    {
        using var rig = TablesRig.WithServer();
        var second = rig.Host.Server.TablesAddress.ToString();
        var first = $"http://127.0.0.1:{ClosedPort()}/first/";
        TablesConfig.TablesUrls.Clear();
        TablesConfig.TablesUrls.AddRange([first, second]);
        // The first address refuses the connection, which ends the web versions at once; a 500 goes on to the next.
        rig.Server.Fault("version.json", TableFault.ServerError);
        var loader = Loader(rig);
        rig.Result(loader.LoadFromWeb(CancellationToken.None));
        // The turns run second, first, second: the first load uses two of them, and the next load
        // begins with the third.
        Assert.Equal(["LoadVersion (0) " + second + "version.json", "LoadVersion (1) " + first + "version.json"],
            rig.Lines("TablesVersionsLoader").Where(l => l.StartsWith("LoadVersion (", StringComparison.Ordinal)));

        rig.Server.ClearFaults();
        rig.Server.SetVersions(("Experience", 5));
        Assert.NotNull(rig.Result(loader.LoadFromWeb(CancellationToken.None)));
        Assert.Equal("LoadVersion (0) " + second + "version.json", rig.Lines("TablesVersionsLoader").Last(l => l.StartsWith("LoadVersion (", StringComparison.Ordinal)));
        // Table addresses are built on the base that answered last, so the tables come from the
        // server that gave the versions.
        Assert.Equal(second + "5_Experience.json.gz", VarnoTableWebLoader.GetTableUrl("Experience", 5));
    }

    [Fact]
    public void Without_a_table_server_or_when_told_not_to_the_server_is_not_asked_and_no_failure_is_reported()
    {
        using var rig = TablesRig.Offline();
        rig.PackageList(("experience", 3));
        var loader = Loader(rig);
        // Even with loadExternal true the packaged versions are the result, because the offline
        // rig adds no table address.
        var versions = rig.Result(loader.Load(CancellationToken.None, loadExternal: true));
        Assert.Equal(new Dictionary<string, long> { ["experience"] = 3 }, versions);
        Assert.Empty(rig.Events());
        Assert.DoesNotContain(rig.Lines("TablesVersionsLoader"), l => l.StartsWith("LoadVersion", StringComparison.Ordinal));

        // Both rigs live until the method ends and are disposed in reverse order, so each restores
        // the packaged path it found and the one from before the test comes back last.
        using var served = TablesRig.WithServer();
        served.PackageList(("experience", 3));
        var other = Loader(served);
        Assert.Equal(new Dictionary<string, long> { ["experience"] = 3 }, served.Result(other.Load(CancellationToken.None, loadExternal: false)));
        // The warm-up request made by WithServer does not show here, because the rig calls Forget
        // after it.
        Assert.Empty(served.Server.Requests);
        Assert.Empty(served.Events());
    }

    [Fact]
    public void The_packaged_list_is_read_leniently()
    {
        using var rig = TablesRig.Offline();
        // Written by hand because PackageList can only write entries with a name and a numeric
        // version.
        File.WriteAllText(Path.Combine(rig.PackagedPath, BuiltInTablesListService.FileName), """
            {"tables": [{"name": "experience", "version": 3}, {"name": "zero", "version": 0}, {"version": 4},
                        {"name": "text", "version": "5"}, {"name": "bad", "version": "x"}, 6, {"name": "experience", "version": 7}]}
            """);
        var list = rig.Result(BuiltInTablesListService.ReadBuiltInTablesVersions(CancellationToken.None));
        // Version 0, a missing name, the unreadable "x" and the bare 6 are dropped, "5" is read as
        // a number, and the repeated name stays in the list twice.
        Assert.Equal([("experience", 3L), ("text", 5L), ("experience", 7L)], list.Select(i => (i.name, i.version)));

        var service = new BuiltInTablesListService();
        // Asking before InitializeAsync gives false and a log line, not an exception.
        Assert.False(service.TryGetTableVersion("experience", out _));
        Assert.Contains("Not initialized. Call InitializeAsync first", rig.Lines("BuiltInTablesListService"));
        rig.Finish(service.InitializeAsync(CancellationToken.None));
        Assert.True(service.TryGetTableVersion("experience", out var version));
        // Of the two entries for this name the first one counts, so the answer is 3 and not 7.
        Assert.Equal(3, version);
        // The lookup is case-sensitive; callers must pass the lower-case name.
        Assert.False(service.TryGetTableVersion("Experience", out _));

        File.Delete(Path.Combine(rig.PackagedPath, BuiltInTablesListService.FileName));
        // A missing file gives an empty list, unlike a file that is not JSON, which makes a load
        // fail.
        Assert.Empty(rig.Result(BuiltInTablesListService.ReadBuiltInTablesVersions(CancellationToken.None)));
        Assert.Contains("ReadBuiltInTablesVersions failed to read varno_tables.json", rig.Lines("BuiltInTablesListService"));
    }

    [Fact]
    public void A_packaged_list_that_is_not_json_fails_the_load_and_the_registry_lets_the_next_load_start()
    {
        using var rig = TablesRig.Offline();
        File.WriteAllText(Path.Combine(rig.PackagedPath, BuiltInTablesListService.FileName), "{tables");
        var tables = rig.NewTables();
        var load = tables.Load(false);
        // Finish waits for the end without rethrowing, so the fault can be examined; the rig's
        // Load would throw it here.
        rig.Finish(load);
        Assert.True(load.IsFaulted);
        Assert.Empty(rig.Events());

        rig.PackageList(("experience", 3));
        rig.PackageTable("experience", 3, Rows(30));
        // The same table set is loaded again, which works only if the faulted load is no longer
        // taken for a running one.
        rig.Load(tables);
        Assert.Equal(VarnoTable.LoadingLocation.BuiltIn, tables.Experience.LoadedFrom);
    }

    /// <summary>
    /// Gives a loader whose packaged list is already initialized from the file present at this
    /// moment. The logs of every category are cleared afterwards, so a test counts only lines that
    /// follow this call.
    /// </summary>
    private static TablesVersionsLoader Loader(TablesRig rig)
    {
        var list = new BuiltInTablesListService();
        rig.Finish(list.InitializeAsync(CancellationToken.None));
        rig.Host.Logs.Clear();
        return new TablesVersionsLoader(list, Corvane.Varno.VarnoServices.Analytics.GetTracker(""));
    }
}
