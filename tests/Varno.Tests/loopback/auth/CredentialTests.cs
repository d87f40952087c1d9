using Corvane.Varno;
using Tamsel.Platform;
using Varno.Tests.Client;

namespace Varno.Tests.Auth;

/// <summary>Where the password is kept: the user-only credential file, and the move out of the preferences store.</summary>
[Collection("VarnoClient")]
public sealed class CredentialTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-credentials-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_credential_file_is_readable_by_the_user_only_and_survives_a_new_store()
    {
        var path = Path.Combine(folder, "data", FileCredentialStore.DefaultFileName);
        var store = new FileCredentialStore(path);
        store.Set("k1", "secret-one");
        store.Set("k2", "secret-two");
        store.Delete("k2");

        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var reopened = new FileCredentialStore(path);
        Assert.Equal(("secret-one", null), (reopened.Get("k1"), reopened.Get("k2")));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k1\": 5}")]
    public void An_unreadable_credential_file_reads_as_empty_and_the_next_write_replaces_it(string content)
    {
        var path = Path.Combine(folder, FileCredentialStore.DefaultFileName);
        File.WriteAllText(path, content);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var store = new FileCredentialStore(path);
        Assert.Null(store.Get("k1"));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        store.Set("k1", "fresh");
        Assert.Equal("fresh", new FileCredentialStore(path).Get("k1"));
    }

    [Fact]
    public void A_password_left_in_the_preferences_by_an_older_version_moves_to_the_credential_store_and_logs_in()
    {
        using var host = new AuthHost();
        host.Server.Users.Add("uid-old", "pw-legacy-2024");
        host.Client.Prefs[VarnoPrefs.GetAuthUID("")] = "uid-old";
        host.Client.Prefs[VarnoPrefs.GetAuthKey("")] = "pw-legacy-2024";

        var context = host.StartRun();
        var logins = AuthHost.CountLogins(context);
        Assert.True(host.Client.Run(() => logins() == 1), "no login with the moved password");

        Assert.False(host.Client.Prefs.ContainsKey(VarnoPrefs.GetAuthKey("")));
        Assert.Equal("pw-legacy-2024", host.StoredPassword);
        Assert.False(context.Auth.JustRegistered);
        host.AssertNoSecretLeaked();
    }

    [Theory]
    [InlineData("{\"uid\": \"\", \"password\": \"p-new-1\"}")]
    [InlineData("{\"uid\": \"u-new-1\"}")]
    public void A_registration_reply_without_both_credentials_keeps_the_stored_ones(string reply)
    {
        using var host = new AuthHost();
        host.Server.Dispatcher.Handle("auth.registerAndLogin", ctx => ctx.ReplyOk(Varno.TestServer.Wire.JsonCodec.DecodeMap(System.Text.Encoding.UTF8.GetBytes(reply), Varno.TestServer.Wire.WireLimits.Default)));
        host.Client.Prefs[VarnoPrefs.GetAuthUID("")] = "uid-kept";
        var context = host.StartRun();
        Assert.True(host.Client.Run(() => host.Client.Logged("Reply without uid or password")), "the reply was not refused");

        Assert.Equal("uid-kept", host.StoredUid);
        Assert.Null(host.StoredPassword);
        Assert.False(context.Auth.JustRegistered);
    }
}
