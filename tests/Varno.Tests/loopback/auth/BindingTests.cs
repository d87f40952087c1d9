/*
 * Tests how a provider's id is bound to an account after login, and which ids the fetchers accept.
 * The binding tests prepare accounts, existing bindings and scripted or held replies on the
 * backend, start a run through AuthHost, and compare the messages received with the binding's
 * state, the preferences and the collision events. That preparation comes before StartRun, because
 * the check follows the login without a call from the test. The fetcher tests call the fetchers
 * directly. The Facebook session is static and is cleared when AuthHost is disposed.
 */
using Corvane.Varno;
using Corvane.Varno.Engine;

namespace Varno.Tests.Loopback.Auth;

/// <summary>Account bindings and the id fetchers, against the loopback backend.</summary>
[Collection("VarnoClient")]
public sealed class BindingTests
{
    /// <summary>
    /// Must be longer than two characters, or the fetcher gives no value and there is nothing to
    /// bind.
    /// </summary>
    private const string FacebookId = "fb-user-77";
    private const string FacebookToken = "fb-token-secret-1";

    private sealed class LoggedInFacebook : IFacebookSession
    {
        public bool IsLoggedIn => true;
        public string? AccessTokenUserId => FacebookId;
        public string? AccessTokenString => FacebookToken;
    }

    public enum Owner { Nobody, Me, Other }

    /// <summary>
    /// In every row auth.exists is asked first, and its answer decides the rest. An id nobody holds
    /// is bound, one that is already mine counts as bound without auth.bind, and one held by
    /// another account raises a collision unless collisions are to be bound anyway. In the last row
    /// the bind itself fails, which leaves the id unbound but is no collision.
    /// </summary>
    public static TheoryData<Owner, bool, string?, string[], bool, bool> Scenarios() => new()
    {
        // who holds the Facebook id on the server, bind collisions anyway, scripted "auth.bind" failure,
        // what the client sends for it, bound afterwards, collision raised
        { Owner.Nobody, false, null, ["auth.exists", "auth.bind"], true, false },
        { Owner.Me, false, null, ["auth.exists"], true, false },
        { Owner.Other, false, null, ["auth.exists"], false, true },
        { Owner.Other, true, null, ["auth.exists", "auth.bind"], true, false },
        { Owner.Nobody, false, "paramsWrong", ["auth.exists", "auth.bind"], false, false },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void After_login_a_provider_id_is_checked_and_bound_or_reported_as_a_collision(
        Owner owner, bool bindCollisions, string? bindFailure, string[] expectedMessages, bool bound, bool collision)
    {
        using var host = new AuthHost();
        host.Secrets.Add(FacebookToken);
        FacebookIdFetcher.Session = new LoggedInFacebook();
        var me = host.Server.Users.Add("uid-me", "pw-me-1357", "Me");
        var other = host.Server.Users.Add("uid-other", "pw-other-2468", "Other Player");
        host.StoreCredentials("uid-me", "pw-me-1357");
        // The device id is bound already, so the Facebook binding is the only one that talks.
        host.Client.Prefs["com.corvane.varno.AuthBinded_dvid"] = "1";
        // Nobody leaves the server without a binding for this id; the other two owners get theirs
        // before the client connects.
        if (owner != Owner.Nobody) host.Server.Users.Bind("fb", FacebookId, owner == Owner.Me ? me.Id : other.Id);
        if (bindFailure is not null) host.Server.Hooks.FailNext("auth.bind", bindFailure);

        var collisions = new List<(AuthBinding Binding, string Name)>();
        var replies = 0;
        // The handlers are attached before the connection starts, so no early message is missed.
        // In the counter the type pattern covers both names and the id test applies to both, so a
        // message with id 0 is not counted.
        var context = host.StartRun(ctx =>
        {
            ctx.Auth.AutomaticallyBindCollisions = bindCollisions;
            ctx.Auth.AccountBindingCollision += (binding, name) => collisions.Add((binding, name));
            // Only the Facebook binding asks anything, so every reply of these types is one of its own.
            ctx.Communicator!.MessageReceived += (type, _, _, id) => replies += id != 0 && type is "auth.exists" or "auth.bind" ? 1 : 0;
        });
        // Lists the auth.exists messages before the auth.bind ones, whatever order they came in.
        var facebookMessages = () => host.Messages("auth.exists").Concat(host.Messages("auth.bind"))
            .Where(m => (string?)m.Envelope.Data!["provider"] == "fb").ToList();
        // When bound, the id belongs to me, even in the row where it was the other account's
        // before. When not bound it stays with the other account, or with nobody, which
        // FindBinding reports as 0.
        var expectedBindOwner = bound ? me.Id : owner == Owner.Other ? other.Id : 0;
        Assert.True(host.Run(context, () => replies == expectedMessages.Length), "the binding did not settle");
        // Leaves time for a message beyond the expected ones to arrive and be counted below.
        host.Client.Advance(200);

        var sent = facebookMessages();
        Assert.Equal(expectedMessages, sent.Select(m => m.Envelope.Type));
        var binding = context.Auth.FindBinding<FacebookBinding>(false)!;
        Assert.Equal(bound, binding.IsBindDone);
        Assert.Equal(bound ? "1" : null, host.Client.Prefs.GetValueOrDefault("com.corvane.varno.AuthBinded_fb"));
        Assert.Equal(expectedBindOwner, host.Server.Users.FindBinding("fb", FacebookId));
        // The event names the account that holds the id by its display name, not by its uid.
        Assert.Equal(collision ? [(binding, "Other Player")] : [], collisions.Select(c => ((AuthBinding)c.Binding, c.Name)));

        var exists = sent[0].Envelope.Data!;
        Assert.Equal(FacebookId, exists["login"]);
        Assert.Equal((long)me.Id, Convert.ToInt64(exists["userID"]));
        // Rows that stop after auth.exists have no second message. Where there is one, it carries
        // my own uid and password next to the Facebook token.
        if (sent.Count > 1)
        {
            var bind = sent[1].Envelope.Data!;
            Assert.Equal(("uid-me", "pw-me-1357", FacebookToken), (bind["loginInt"], bind["authInt"], bind["auth"]));
        }
        host.AssertNoSecretLeaked();
    }

    [Fact]
    public void A_second_bind_before_the_first_is_answered_replaces_its_callback_and_hears_one_reply()
    {
        using var host = new AuthHost();
        FacebookIdFetcher.Session = new LoggedInFacebook();
        host.Server.Users.Add("uid-me", "pw-me-1357");
        host.StoreCredentials("uid-me", "pw-me-1357");
        // The binding's own check after login must not bind first.
        host.Server.Hooks.Withhold("auth.exists");
        var context = host.StartRun();
        var logins = AuthHost.CountLogins(context);
        Assert.True(host.Run(context, () => logins() == 1));
        var binding = context.Auth.FindBinding<FacebookBinding>(false)!;
        // Replies are held until the backend has both requests. Otherwise the first could be
        // answered before the second replaced its callback, and the test would prove nothing.
        var gate = host.Server.Hooks.HoldReplies("auth.bind");

        var heard = new List<string>();
        binding.Bind((_, code) => heard.Add("first " + code));
        binding.Bind((_, code) => heard.Add("second " + code));
        Assert.True(host.Run(context, () => host.Messages("auth.bind").Count == 2));
        gate.Release();
        Assert.True(host.Run(context, () => heard.Count > 0));
        // Both requests were sent, so two replies can come. This gives the second one time to show
        // whether it calls a callback again.
        host.Client.Advance(200);

        Assert.Equal(["second ok"], heard);
        Assert.True(binding.IsBindDone);
    }

    /// <summary>
    /// The row of 64 characters is the longest id kept as it is. The one of 70 becomes the SHA-256
    /// of its UTF-8 bytes in lower-case hex, which again has 64 characters. The id "n/a" counts as
    /// no id.
    /// </summary>
    public static TheoryData<string, string> DeviceIds() => new()
    {
        { "abc", "abc" },
        { new string('d', 64), new string('d', 64) },
        { new string('e', 70), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(new string('e', 70)))) },
        { "n/a", "" },
    };

    [Theory]
    [MemberData(nameof(DeviceIds))]
    public void The_device_id_is_kept_up_to_64_characters_and_hashed_beyond(string deviceId, string expected)
    {
        using var host = new AuthHost();
        host.Client.DeviceIdentifier = deviceId;
        // The starting value shows up in the comparison if the callback is never called. Null and
        // an empty string are treated alike there.
        string? fetched = "unset";
        new DeviceIdFetcher().Fetch(false, id => fetched = id);
        Assert.Equal(expected, fetched ?? "");
        // Ids of six characters or fewer are left out, since a text as short as "abc" could stand
        // in a log line by chance.
        Assert.DoesNotContain(host.Client.Logs, l => deviceId.Length > 6 && l.Text.Contains(deviceId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Dashes do not count as a character other than zero, but an underscore does: "0000-0000" is
    /// refused and "0_00" is accepted.
    /// </summary>
    [Theory]
    [InlineData("0000-0000", false)]
    [InlineData("00000000-0000-0000-0000-000000000000", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a000", true)]
    [InlineData("0_00", true)]
    public void An_advertising_id_counts_only_with_a_character_other_than_zero(string? id, bool valid)
    {
        Assert.Equal(valid, AdvertisingIdFetcher.CheckAdvertisingIdValid(id));
        var fetcher = new AdvertisingIdFetcher();
        fetcher.SetAdvertisingId(id);
        // A refused id leaves an empty string, also when null was given.
        Assert.Equal(valid ? id : "", fetcher.Value);
    }

    [Theory]
    [InlineData("12", "")]
    [InlineData("123", "123")]
    public void A_facebook_user_id_of_two_characters_or_fewer_gives_no_value(string userId, string expected)
    {
        var fetcher = new FacebookIdFetcher();
        fetcher.SetValue(userId);
        Assert.Equal(expected, fetcher.Value);
    }

    [Fact]
    public void Without_platform_ids_the_advertising_and_amazon_fetchers_answer_absent_and_the_registration_names_the_device_only()
    {
        using var host = new AuthHost();
        var answers = new List<string?>();
        new AdvertisingIdFetcher().Fetch(false, id => answers.Add(id));
        new AmazonIdFetcher().Fetch(false, id => answers.Add(id));
        // Both callbacks have run by the time Fetch returns, as the main thread is not worked in
        // between.
        Assert.Equal([null, null], answers);

        var context = host.StartRun();
        var logins = AuthHost.CountLogins(context);
        Assert.True(host.Run(context, () => logins() == 1));
        var auths = (List<object?>)host.Messages("auth.registerAndLogin").Single().Envelope.Data!["auths"]!;
        Assert.Equal(["dvid"], auths.Cast<Dictionary<string, object?>>().Select(a => a["provider"]));
        Assert.Equal(4, context.Auth.Bindings.Count);
        // Authorizing again must neither add a second set of bindings nor change their order,
        // which the comparison of type names below shows.
        context.Auth.Authorize();
        Assert.Equal(["DeviceIdBinding", "AdvertisingIdBinding", "FacebookBinding", "AmazonBinding"], context.Auth.Bindings.Select(b => b.GetType().Name));
    }
}
