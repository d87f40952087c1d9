/*
 * Checks when the push SDK hands out its token and that the token belongs to the data folder.
 * Consent settings and Initialize come first, then host steps deliver the change event. Token can
 * also be read directly, without waiting for the event.
 */
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Push;

namespace Framework.Tests.Services.Push;

public sealed class OneSignalSdkTests
{
    /// <summary>
    /// Consent matters where it is required: required but not given yields no token, while not
    /// required yields one even without consent.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void A_token_comes_on_the_next_frame_only_once_consent_is_given_where_it_is_required(bool required, bool given, bool token)
    {
        using var world = new World(installLoop: false);
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        var sdk = new OneSignalSdk(world.DataFolder, host.Clock);
        var heard = new List<string>();
        sdk.PushSubscriptionChanged += heard.Add;

        sdk.ConsentRequired = required;
        sdk.Initialize("app-1");
        sdk.ConsentGiven = given;
        Assert.Empty(heard);
        host.Step(2);

        // Two steps were run and the count is still exactly one, so the event is not repeated on
        // the second.
        Assert.Equal(token ? 1 : 0, heard.Count);
        Assert.Equal(token, sdk.Token is not null);
    }

    [Fact]
    public void The_token_stays_the_same_for_the_install()
    {
        using var world = new World(installLoop: false);
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        var first = new OneSignalSdk(world.DataFolder, host.Clock);
        first.Initialize("app-1");
        // A second SDK object on the same folder stands for a restart. Neither is stepped, so the
        // token is there right after Initialize.
        var again = new OneSignalSdk(world.DataFolder, host.Clock);
        again.Initialize("app-1");

        Assert.NotNull(first.Token);
        Assert.Equal(first.Token, again.Token);
    }
}
