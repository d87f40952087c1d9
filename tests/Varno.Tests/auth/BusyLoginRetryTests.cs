using Corvane.Varno;
using Tamsel.Platform;
using Varno.Tests.Core;

namespace Varno.Tests.Auth;

/// <summary>The delayed login retry after a busy-account reply, against a scripted client whose hand-overs the test times.</summary>
[Collection("Backend")]
public sealed class BusyLoginRetryTests
{
    [Fact]
    public void A_retry_of_a_dropped_connection_falling_due_before_the_next_ones_opening_is_handed_over_sends_nothing()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        VarnoCredentials.Store = new MemoryCredentialStore();
        VarnoServices.SharedPrefs.SetString(VarnoPrefs.GetAuthUID(""), "uid-busy");
        VarnoCredentials.Store.Set(VarnoPrefs.GetAuthKey(""), "pw-busy-789");
        context.Auth.AutoLogin = true;
        var client = backend.Client;
        int Logins() => client.Sent.Count(s => s.Type == "user.login");

        client.Open();
        Assert.Equal(1, Logins());
        // Busy: the retry falls due 1000 ms from now; the connection drops at once and comes back after 500-999 ms.
        client.ReplyToLast("user.login", "userOnline");
        client.Close();
        var waited = 0;
        while (client.ConnectCalls < 2 && waited < 1000)
        {
            backend.Advance(10);
            waited += 10;
        }
        Assert.True(client.ConnectCalls == 2 && waited < 1000, $"no reconnection before the retry fell due ({waited} ms)");

        // The new transport is up on its own thread; its opening has not reached the main thread when the retry falls due.
        client.CountAsConnected();
        backend.Advance(1000 - waited + 50);
        Assert.Equal(1, Logins());

        // The new connection logs in once, on its own opening.
        client.AnnounceOpening();
        backend.Advance(50);
        Assert.Equal(2, Logins());
        backend.Advance(5000);
        Assert.Equal(2, Logins());
    }
}
