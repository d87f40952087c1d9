/*
 * Checks how the static game state loads, changes and saves progress, tip money and the daily
 * bonus. A typical test seeds the preferences, the remote values or a fake attribute backend,
 * calls GameState.Load, acts, and compares memory with the stores. Order matters: attributes
 * attached before Load take part in its reconciling with the server, while those attached
 * afterwards see just the later writes. Currency events are read back from recorded JSON lines
 * through CurrencyEvents and Currency.
 */
using Tamsel.Engine;
using System.Text.Json;
using Corvane.Framework;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

public sealed class GameStateTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TestFreshInstallStartsAtLevelOneInTheFirstSessionWithTheRemoteStartTips()
    {
        f.Remote["startTips"] = "7";
        f.FetchedConfig();

        GameState.Load();

        Assert.Equal((1, 1, true, 7), (GameState.Level, GameState.MaxLevel, GameState.FirstSession, GameState.TipMoney.Value));
        Assert.Equal(1, f.Prefs.GetInt("MaxLevel"));
        Assert.Equal(7, f.Prefs.GetInt("TipMoney"));
    }

    [Fact]
    public void TestTheNextLaunchIsNoLongerTheFirstSessionAndResumesAtTheHighestLevel()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tamsel-test-" + Guid.NewGuid().ToString("N"));
        // GameState is static, so this fixture is closed before two others run in turn on one
        // shared folder. Dispose runs again after the test, so a fixture must bear being disposed
        // twice.
        f.Dispose();
        try
        {
            using (new GameFixture(dataFolder: folder))
            {
                GameState.Load();
                Assert.True(GameState.FirstSession);
                GameState.Level = 4;
                GameState.Save();
            }

            // Declared inside the try block, so it is disposed before finally deletes the folder
            // it uses.
            using var next = new GameFixture(dataFolder: folder);
            GameState.Load();

            Assert.False(GameState.FirstSession);
            Assert.Equal((4, 4), (GameState.Level, GameState.MaxLevel));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Levels below 1 become 1, so 0 and -3 both give 1. With a highest level of 9, setting 5
    /// changes the level and writes nothing, while 10 moves both. Setting the highest level again,
    /// 1 on 1, still writes it.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 1, 9, false)]
    [InlineData(9, -3, 1, 9, false)]
    [InlineData(9, 5, 5, 9, false)]
    [InlineData(9, 10, 10, 10, true)]
    [InlineData(1, 1, 1, 1, true)]
    public void TestTheLevelSetterOnlyEverRaisesTheHighestLevel(int maxLevel, int set, int level, int max, bool written)
    {
        var attributes = new FakeUserAttributes();
        f.Prefs.SetInt("MaxLevel", maxLevel);
        GameState.MaxLevel = maxLevel;
        Server.UserAttributes = attributes;
        f.Prefs.SetInt("MaxLevel", -1); // so a write is visible whatever value it carries

        GameState.Level = set;

        Assert.Equal((level, max), (GameState.Level, GameState.MaxLevel));
        Assert.Equal(written, f.Prefs.GetInt("MaxLevel") != -1);
        Assert.Equal(written ? [("maxLevel", max)] : Array.Empty<(string, int)>(), attributes.Writes);
    }

    [Fact]
    public void TestSaveWritesProgressThroughThePreferencesStoreToDisk()
    {
        GameState.Load();
        GameState.Level = 6;
        GameState.TipMoney.Value = 12;

        GameState.Save();

        // A second store on the same folder has to read from disk, so values held just in the
        // fixture's memory would not pass.
        var reread = new PreferenceStore(f.Host.DataFolder);
        Assert.Equal((6, 12), (reread.GetInt("MaxLevel"), reread.GetInt("TipMoney")));
    }

    [Fact]
    public void TestATipMoneyChangeReachesItsListenersWithNewAndOldValueAndTheStores()
    {
        var attributes = new FakeUserAttributes();
        Server.UserAttributes = attributes;
        f.FetchedConfig();
        f.Prefs.SetInt("TipMoney", 10);
        GameState.Load();
        var heard = new List<(int, int)>();
        GameState.TipMoney.AddListener((value, old) => heard.Add((value, old)));
        // Drops anything reported on subscribing, so the list starts at the first change, from the
        // stored 10 to 7.
        heard.Clear();

        GameState.TipMoney.Value = 7;
        // Setting the same value again must stay silent: neither a listener call nor a currency
        // event is expected for it.
        GameState.TipMoney.Value = 7;
        GameState.TipMoney.Value = 9;

        Assert.Equal([(7, 10), (9, 7)], heard);
        Assert.Equal(9, f.Prefs.GetInt("TipMoney"));
        Assert.Equal(9, attributes.Values["tipMoney"]);
        Assert.Equal("9", AnalyticsTracker.Instance.UserProperties["TipMoney"]);
        // The sign of the change picks the event: 7 - 10 = -3 is spending, 9 - 7 = 2 is earning.
        Assert.Equal(
            [("spend_virtual_currency", "tipMoney", -3), ("earn_virtual_currency", "tipMoney", 2)],
            CurrencyEvents());
    }

    [Fact]
    public void TestNoCurrencyEventIsLoggedBeforeTheRemoteConfigurationFetched()
    {
        f.Knobs.FetchDelay = TimeSpan.FromMinutes(5);
        f.ServeRemote();
        _ = AppConfig.Instance;
        // Separates two states: Firebase becomes available while the five-minute delay still holds
        // the fetch back, so the missing event is due to the fetch and not to an SDK that is not
        // up.
        Assert.True(f.Host.StepUntil(() => FirebaseHelper.Available, 60));
        GameState.Load();

        GameState.TipMoney.Value += 5;

        Assert.False(FirebaseHelper.Fetched);
        Assert.Empty(CurrencyEvents());
    }

    [Fact]
    public void TestTipMoneyGrantedReachesItsListenersAndIsHarmlessWithoutOne()
    {
        GameState.RaiseTipMoneyGranted(1);
        var granted = new List<int>();
        GameState.TipMoneyGranted += granted.Add;

        GameState.RaiseTipMoneyGranted(1);

        Assert.Equal([1], granted);
    }

    /// <summary>
    /// The bound is inclusive: 1440 minutes after the claim the bonus is ready, at 1439 it is not.
    /// </summary>
    [Theory]
    [InlineData(24 * 60, true)]
    [InlineData(24 * 60 - 1, false)]
    [InlineData(0, false)]
    public void TestTheDailyBonusIsReadyTwentyFourHoursAfterTheClaim(int minutesAgo, bool ready)
    {
        GameState.Load();
        Assert.True(GameState.CheckDailyBonusReady()); // claimed in 1970: ready

        GameState.SaveDailyBonusReceivedTime();
        f.Host.Clock.Advance(TimeSpan.FromMinutes(minutesAgo));

        Assert.Equal(ready, GameState.CheckDailyBonusReady());
    }

    /// <summary>
    /// Days run from 0 to 6. Day 3 goes to 4, day 6 wraps to 0, and a stored -2 is treated like 0,
    /// so both give 1.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(-2, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void TestAClaimMovesTheBonusDayOnAndWrapsAfterTheSeventh(int storedDay, int nextDay)
    {
        var attributes = new FakeUserAttributes();
        f.Prefs.SetInt("DailyBonusDay", storedDay);
        GameState.Load();
        Server.UserAttributes = attributes;

        GameState.SaveDailyBonusReceivedTime();

        Assert.Equal(nextDay, f.Prefs.GetInt("DailyBonusDay"));
        Assert.Equal(nextDay, attributes.Values["dailyBonusDay"]);
        var now = GameState.GetTimestamp(f.Host.Clock.GetUtcNow().UtcDateTime);
        Assert.Equal(now.ToString(), f.Prefs.GetString("DailyBonusReceivedTimestamp"));
        Assert.Equal((int)now, attributes.Values["dailyBonusReceivedTS"]);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(999, false)]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void TestOnlyALaterServerClaimTimeIsAdopted(int timestamp, bool adopted)
    {
        f.Prefs.SetString("DailyBonusReceivedTimestamp", "1000");
        GameState.Load();

        GameState.SetDailyBonusReceivedTime(timestamp);

        Assert.Equal(adopted ? timestamp.ToString() : "1000", f.Prefs.GetString("DailyBonusReceivedTimestamp"));
        Assert.Equal(adopted ? timestamp : 1000, GameState.GetTimestamp(GameState.DailyBonusReceivedTime));
    }

    /// <summary>
    /// Load parses the text into a date and GetTimestamp turns it back into seconds, so a valid
    /// number makes a round trip. Unreadable text such as "soon" gives 0, and the 17-digit number
    /// is cut to the last second of the year 9999.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("soon", 0)]
    [InlineData("1700000000", 1700000000L)]
    [InlineData("99999999999999999", 253402300799L)] // beyond the calendar: its last second, not a failed start
    public void TestTheStoredClaimTimeIsReadAsUnixSecondsAndBadTextCountsAsNever(string stored, long seconds)
    {
        f.Prefs.SetString("DailyBonusReceivedTimestamp", stored);

        GameState.Load();

        Assert.Equal(seconds, GameState.GetTimestamp(GameState.DailyBonusReceivedTime));
    }

    /// <summary>
    /// In each row one side holds both larger numbers, and after Load the attributes and the
    /// preferences must both hold them: 100 and 3.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 3, 1, 100, 3)] // local later: pushed to the server
    [InlineData(50, 100, 1, 3, 100, 3)] // server later: adopted locally
    public void TestLoadReconcilesTheClaimTimeAndDayWithTheServerTheLargerWinning(
        int local, int remote, int localDay, int remoteDay, int time, int day)
    {
        var attributes = new FakeUserAttributes { Values = { ["dailyBonusReceivedTS"] = remote, ["dailyBonusDay"] = remoteDay } };
        Server.UserAttributes = attributes;
        f.Prefs.SetString("DailyBonusReceivedTimestamp", local.ToString());
        f.Prefs.SetInt("DailyBonusDay", localDay);

        GameState.Load();

        Assert.Equal((time, day), (attributes.Values["dailyBonusReceivedTS"], attributes.Values["dailyBonusDay"]));
        Assert.Equal((time.ToString(), day), (f.Prefs.GetString("DailyBonusReceivedTimestamp"), f.Prefs.GetInt("DailyBonusDay")));
    }

    [Fact]
    public void TestLoadWithoutABackendWritesNoAttributesAndStillCreatesTheServerSingleton()
    {
        GameState.Load();

        Assert.True(Server.HasInstance);
        Assert.Null(Server.UserAttributes);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// Entry 0 of the list is not a level, so the final level is the count less one: 1 entry gives
    /// 0 and 151 give 150.
    /// </summary>
    [Fact]
    public void TestTheFinalLevelIsTwoHundredWithoutAListAndTheLastNumberWithOne()
    {
        Assert.Equal(200, GameState.FinalLevel);
        GameState.LevelsNames = [""];
        Assert.Equal(0, GameState.FinalLevel);
        GameState.LevelsNames = ["", .. Enumerable.Range(1, 150).Select(i => $"level_{i}")];
        Assert.Equal(150, GameState.FinalLevel);
    }

    /// <summary>
    /// A nonzero value counts as accepted, -1 as well as 1; with nothing stored yet, adverts stay
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    public void TestAdvertsAreAllowedOnceThePrivacyTermsAreAccepted(int stored, bool allowed)
    {
        Assert.False(Prefs.CheckAdsAllowed());
        f.Prefs.SetInt("PolicyApproved", stored);
        Assert.Equal(allowed, Prefs.CheckAdsAllowed());
    }

    /// <summary>The currency events the SDK stand-in recorded: (event, currency name, change).</summary>
    private List<(string, string, int)> CurrencyEvents()
        => f.Recorded("logEvent").Select(Currency).Where(e => e.Item1.EndsWith("virtual_currency", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Flattens the parameter objects of one recorded event into a dictionary, so a name that
    /// occurs twice would throw. CurrencyEvents parses before it filters, so events of other kinds
    /// come through here too; a missing currency name or value gets a default instead of failing.
    /// </summary>
    private static (string, string, int) Currency(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement.GetProperty("args");
        var parameters = root.GetProperty("parameters").EnumerateArray().SelectMany(p => p.EnumerateObject()).ToDictionary(p => p.Name, p => p.Value.Clone());
        return (root.GetProperty("name").GetString()!,
            parameters.TryGetValue("virtual_currency_name", out var name) ? name.GetString()! : "",
            parameters.TryGetValue("value", out var value) ? value.GetInt32() : 0);
    }
}
