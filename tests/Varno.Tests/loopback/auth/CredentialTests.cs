/*
 * Tests that a password found in the preferences is moved to the credential store and used for the
 * login, and that an incomplete registration reply leaves the stored credentials alone. Both start
 * a run through AuthHost on prepared preferences and then compare the two stores.
 */
using Corvane.Varno;

namespace Varno.Tests.Loopback.Auth;

/// <summary>Where the password is kept: the move out of the preferences store, and what a registration reply may replace.</summary>
[Collection("VarnoClient")]
public sealed class CredentialTests
{
    /// <summary>
    /// The password is written to the preferences by hand, because StoreCredentials would put it in
    /// the credential store at once. JustRegistered being false shows that the old account was
    /// used.
    /// </summary>
    [Fact]
    public void A_password_left_in_the_preferences_by_an_older_version_moves_to_the_credential_store_and_logs_in()
    {
        using var host = new AuthHost();
        host.Server.Users.Add("uid-old", "pw-legacy-2024");
        host.Client.Prefs[VarnoPrefs.GetAuthUID("")] = "uid-old";
        host.Client.Prefs[VarnoPrefs.GetAuthKey("")] = "pw-legacy-2024";

        var context = host.StartRun();
        var logins = AuthHost.CountLogins(context);
        Assert.True(host.Run(context, () => logins() == 1), "no login with the moved password");

        Assert.False(host.Client.Prefs.ContainsKey(VarnoPrefs.GetAuthKey("")));
        Assert.Equal("pw-legacy-2024", host.StoredPassword);
        Assert.False(context.Auth.JustRegistered);
        host.AssertNoSecretLeaked();
    }

    /// <summary>
    /// One reply has an empty uid and the other no password at all; both must be refused.
    /// </summary>
    [Theory]
    [InlineData("{\"uid\": \"\", \"password\": \"p-new-1\"}")]
    [InlineData("{\"uid\": \"u-new-1\"}")]
    public void A_registration_reply_without_both_credentials_keeps_the_stored_ones(string reply)
    {
        using var host = new AuthHost();
        host.Server.Dispatcher.Handle("auth.registerAndLogin", ctx => ctx.ReplyOk(Varno.TestServer.Wire.JsonCodec.DecodeMap(System.Text.Encoding.UTF8.GetBytes(reply), Varno.TestServer.Wire.WireLimits.Default)));
        // A uid without a password makes the run register instead of logging in, which brings it
        // to the scripted reply.
        host.Client.Prefs[VarnoPrefs.GetAuthUID("")] = "uid-kept";
        var context = host.StartRun();
        Assert.True(host.Run(context, () => host.Client.Logged("Reply without uid or password")), "the reply was not refused");

        Assert.Equal("uid-kept", host.StoredUid);
        Assert.Null(host.StoredPassword);
        Assert.False(context.Auth.JustRegistered);
    }
}
