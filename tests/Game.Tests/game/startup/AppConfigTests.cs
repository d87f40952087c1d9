/*
 * Checks how AppConfig turns remote text into numbers, flags and lists, when it falls back to
 * coded defaults, and what it does with the result: user properties for analytics and the choice
 * of level list by install campaign. Tests fill f.Remote first and then call FetchedConfig, since
 * values added later would miss the fetch. Those about a missing answer delay the fetch instead,
 * take AppConfig.Instance and step time past the time-out. The Getters table feeds three theories,
 * so one row there covers a getter's default, override and malformed value.
 */
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// A new fixture for each test case, so remote values and stored preferences do not carry over
    /// from one to the next.
    /// </summary>
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The type of the coded default also tells the theories what kind of setting a row is: int and
    /// bool stand for themselves, while an int array or null marks a list. A row with the wrong
    /// type would be fed the wrong sample text.
    /// </summary>
    public static TheoryData<string, string, Func<AppConfig, object?>, object?> Getters() => new()
    {
        // getter, key, read, coded default
        { "GetAdsInterval", "ad_timeout", c => c.GetAdsInterval(), 60 },
        { "GetNewPush", "abNewPush", c => c.GetNewPush(), 0 },
        { "GetAlternativeAds", "alternative_ads", c => c.GetAlternativeAds(), 0 },
        { "GetSkipPrice", "skipPrice", c => c.GetSkipPrice(), 0 },
        { "GetAdReward", "adReward", c => c.GetAdReward(), 0 },
        { "GetLevelUpReward", "levelupReward", c => c.GetLevelUpReward(), 0 },
        { "GetTipsPrices", "tipsPrice", c => c.GetTipsPrices(), null },
        { "GetDailyRewards", "dailyRewards", c => c.GetDailyRewards(), null },
        { "GetStartTipsCount", "startTips", c => c.GetStartTipsCount(), 0 },
        { "GetGamePlayNewUI", "gameplayNewUI", c => c.GetGamePlayNewUI(), false },
        { "GetGamePlayOfferEnabled", "offerEnabled", c => c.GetGamePlayOfferEnabled(), false },
        { "GetGamePlayOfferTimeout", "offerTimeout", c => c.GetGamePlayOfferTimeout(), 0 },
        { "GetGamePlayOfferDuration", "offerDuration", c => c.GetGamePlayOfferDuration(), 0 },
        { "GetGamePlayOfferReward", "offerReward", c => c.GetGamePlayOfferReward(), 0 },
        { "GetDailyNewScreenEnabled", "dailyNewScreen", c => c.GetDailyNewScreenEnabled(), false },
        { "GetDailyForAdEnabled", "dailyGetForAd", c => c.GetDailyForAdEnabled(), false },
        { "GetGameOverNewBtnEnabled", "gameoverNewButtons", c => c.GetGameOverNewBtnEnabled(), false },
        { "GetGameOverLevelUpProgressEnabled", "gameoverLevelupProgress", c => c.GetGameOverLevelUpProgressEnabled(), false },
        { "GetGameOverDoubleRewardEnabled", "levelupDoubleReward", c => c.GetGameOverDoubleRewardEnabled(), false },
        { "GetNotificationsDebug", "notifications_debug", c => c.GetNotificationsDebug(), false },
        { "GetLevelUpLevelsArray", "levelupLevels", c => c.GetLevelUpLevelsArray(), new[] { 0, 10, 25, 45, 70 } },
        { "GetCharacterBoostProgress", "charBoostProgress", c => c.GetCharacterBoostProgress(), 0 },
        { "GetRewardedButtonsDisabled", "rewardedButtonsDisabled", c => c.GetRewardedButtonsDisabled(), false },
        { "GetMapEnabled", "mapEnabled", c => c.GetMapEnabled(), false },
        { "GetLevelsSelectorEnabled", "levelsSelector", c => c.GetLevelsSelectorEnabled(), false },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void TestEveryGetterGivesItsCodedDefaultWhenTheKeyIsMissing(string getter, string key, Func<AppConfig, object?> read, object? coded)
    {
        var config = f.FetchedConfig();
        Assert.False(string.IsNullOrEmpty(key));
        Assert.True(Equivalent(coded, read(config)), getter);
    }

    [Theory]
    [MemberData(nameof(Getters))]
    public void TestEveryGetterReadsARemoteOverrideOfItsKey(string getter, string key, Func<AppConfig, object?> read, object? coded)
    {
        // The samples differ from the coded defaults in the table: no number there is 13, the
        // flags are all false and no list is 3, 4, 5. A getter that ignored its key would
        // therefore fail. The uneven spacing in the list is deliberate input for the parser.
        var (remote, expected) = coded switch
        {
            int => ("13", (object)13),
            bool => ("1", true),
            _ => ("[3, 4,5]", new[] { 3, 4, 5 }),
        };
        f.Remote[key] = remote;
        var config = f.FetchedConfig();
        Assert.True(Equivalent(expected, read(config)), getter);
    }

    [Theory]
    [MemberData(nameof(Getters))]
    public void TestAMalformedRemoteValueFallsBackToTheCodedDefault(string getter, string key, Func<AppConfig, object?> read, object? coded)
    {
        // A list is read from its runs of digits, so the bad text for lists must not contain a
        // digit.
        f.Remote[key] = coded is int[] or null ? "no digits here" : "twelve";
        var config = f.FetchedConfig();
        Assert.True(Equivalent(coded, read(config)), getter);
    }

    /// <summary>
    /// A negative interval is raised to 0 rather than replaced by the default, while 99999999999
    /// does not fit an int and gives the default of 60.
    /// </summary>
    [Theory]
    [InlineData("ad_timeout", "-5", 0)]
    [InlineData("ad_timeout", "", 60)]
    [InlineData("ad_timeout", "99999999999", 60)]
    [InlineData("skipPrice", "4", 4)]
    public void TestIntegerSettingEdges(string key, string remote, int expected)
    {
        f.Remote[key] = remote;
        var config = f.FetchedConfig();
        // Every key other than ad_timeout is read through GetSkipPrice, so a row for a third key
        // needs its own branch here.
        Assert.Equal(expected, key == "ad_timeout" ? config.GetAdsInterval() : config.GetSkipPrice());
    }

    /// <summary>
    /// Any number other than 0 counts as true, even 0.5, so the value is not cut to a whole number
    /// first. Words are accepted in either casing shown.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("0", false)]
    [InlineData("2", true)]
    [InlineData("0.5", true)]
    public void TestFlagSettingsReadNumbersAndWords(string remote, bool expected)
    {
        f.Remote["mapEnabled"] = remote;
        Assert.Equal(expected, f.FetchedConfig().GetMapEnabled());
    }

    /// <summary>
    /// Brackets, separators and signs only split the digits, so "[5;-3]" gives 5 and 3. One number
    /// too large for an int discards the whole list and gives the coded null, not a list of the
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("[0,5,10]", new[] { 0, 5, 10 })]
    [InlineData("1;2;3", new[] { 1, 2, 3 })]
    [InlineData("[5;-3]", new[] { 5, 3 })]
    [InlineData("[1, 99999999999]", null)]
    public void TestListSettingsTakeEveryRunOfDigits(string remote, int[]? expected)
    {
        f.Remote["tipsPrice"] = remote;
        Assert.Equal(expected, f.FetchedConfig().GetTipsPrices());
    }

    [Fact]
    public void TestTheShippedDefaultsHoldTheListsAsTextSoTheyParse()
    {
        // Closed before the second fixture is opened, so the two are not alive together. The
        // class's Dispose runs on it again afterwards, so the fixture has to bear a second call.
        f.Dispose();
        using var shipped = new GameFixture(packagedRoot: ContentPaths.Root);
        var config = shipped.FetchedConfig();
        Assert.Equal([0, 10, 25, 45, 70], config.GetLevelUpLevelsArray());
        // The level-up list above equals its coded default and would pass without the shipped
        // file. This list and the daily rewards are null by default, so they prove that the
        // shipped text was read and parsed.
        Assert.NotNull(config.GetTipsPrices());
        Assert.NotNull(config.GetDailyRewards());
    }

    [Fact]
    public void TestWithoutAnAnswerTheConfigurationIsInitialisedAfterTheFetchTimeOut()
    {
        // Far longer than the test runs, so no answer arrives. The 3.9 and 4.1 seconds stepped
        // below bracket the four-second time-out.
        f.Knobs.FetchDelay = TimeSpan.FromMinutes(5);
        var config = AppConfig.Instance;
        var called = 0;
        config.AddOnInitializedCallback(_ => called++);

        f.Host.StepSeconds(3.9);
        Assert.False(config.Initialized);
        f.Host.StepSeconds(0.2);

        Assert.True(config.Initialized);
        // Initialized and Fetched are separate states: after the time-out callbacks run and
        // getters give coded defaults, but code that needs remote values must check Fetched.
        Assert.False(config.Fetched);
        Assert.Equal(1, called);
        Assert.Equal(60, config.GetAdsInterval());
    }

    [Fact]
    public void TestRemoteValuesAreCopiedAsUserPropertiesExceptTestKeys()
    {
        f.Remote["skipPrice"] = "3";
        f.Remote["test_group"] = "b";
        f.Remote["mytest_x"] = "c";
        var config = f.FetchedConfig();

        // Copies the values under the prefix "RC ". The key mytest_x shows that the test marker
        // excludes a key even when it is not at its start.
        config.OnConfigInitialized(config);

        var properties = AnalyticsTracker.Instance.UserProperties;
        Assert.Equal("3", properties["RC skipPrice"]);
        Assert.False(properties.ContainsKey("RC test_group"));
        Assert.False(properties.ContainsKey("RC mytest_x"));
    }

    /// <summary>
    /// Whatever does not make a usable rule gives null instead of an exception: text that is not a
    /// JSON object, a missing or empty substring, or a balance that is 0, fractional or written as
    /// a string.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("[1]", false)]
    [InlineData("{\"balance\": 2}", false)]
    [InlineData("{\"searchSubstring\": \"\", \"balance\": 2}", false)]
    [InlineData("{\"searchSubstring\": \"spring\", \"balance\": 0}", false)]
    [InlineData("{\"searchSubstring\": \"spring\", \"balance\": 1.5}", false)]
    [InlineData("{\"searchSubstring\": \"spring\", \"balance\": \"2\"}", false)]
    [InlineData("{\"searchSubstring\": \"spring\", \"balance\": 2}", true)]
    public void TestAnAttributionRuleNeedsASubstringAndAPositiveWholeBalance(string json, bool rule)
        => Assert.Equal(rule, AppConfig.GetBalanceByAttribution(json) is not null);

    [Theory]
    [InlineData("spring_sale", 1, 2)]   // matching campaign, a new player: switched
    [InlineData("autumn", 1, 0)]        // no match
    [InlineData("spring_sale", 3, 0)]   // a returning player keeps the list, even before the state is loaded
    public void TestTheAttributionRuleMovesOnlyNewPlayersToAnotherLevelList(string campaign, int storedMaxLevel, int variant)
    {
        f.Prefs.SetInt("MaxLevel", storedMaxLevel);
        f.Remote["balance_by_attribution"] = "{\"searchSubstring\": \"spring\", \"balance\": 2}";
        // Supplies the campaign name directly, so the outcome depends only on the row's values.
        AppConfig.installAttribution = () => new InstallAttribution("", "", campaign);
        var config = f.FetchedConfig();

        config.CheckAttributionBalance();

        Assert.Equal(variant, f.Prefs.GetInt("AttributionBalance"));
        // The game state is still not loaded, so the player must have been judged by the stored
        // MaxLevel.
        Assert.False(GameState.Loaded);
    }

    [Fact]
    public void TestTheAttributionRuleDoesNothingWhenTheConfigurationWasNotFetched()
    {
        f.Remote["balance_by_attribution"] = "{\"searchSubstring\": \"spring\", \"balance\": 2}";
        // Campaign and rule match and no progress is stored, so the missing fetch is the only
        // thing that can hold the switch back.
        AppConfig.installAttribution = () => new InstallAttribution("", "", "spring");
        f.Knobs.FetchDelay = TimeSpan.FromMinutes(5);
        f.ServeRemote();
        var config = AppConfig.Instance;
        f.Host.StepSeconds(4.1);
        Assert.True(config.Initialized);

        config.CheckAttributionBalance();

        Assert.Equal(0, f.Prefs.GetInt("AttributionBalance"));
        Assert.DoesNotContain(f.LogTexts, l => l.Contains("HardBalance"));
    }

    /// <summary>
    /// Equals compares arrays by reference, so two int arrays are compared element by element. Null
    /// against an array falls through to Equals and is false; null against null is true.
    /// </summary>
    private static bool Equivalent(object? a, object? b) => a is int[] x && b is int[] y ? x.SequenceEqual(y) : Equals(a, b);
}
