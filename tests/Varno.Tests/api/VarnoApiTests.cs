/*
 * Tests the static VarnoApi entry, the context and service behind it, the merging of equal reads
 * and the server time zone. The entry tests open a BackendHost and work on the default context,
 * which is shared static state, while the merging test uses a logged-in rig with its own context
 * reference. The time zone test needs no backend.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Varno.Tests.Attributes;
using Varno.Tests.Core;

namespace Varno.Tests.Api;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps them from
/// disturbing the static default context at the same time.
/// </summary>
[Collection("Backend")]
public sealed class VarnoApiTests
{
    [Fact]
    public void The_entry_reaches_one_default_context_and_its_module_made_on_first_use()
    {
        using var backend = new BackendHost();
        // This has to run before the first use of VarnoApi, since reading a module creates the
        // default context.
        Assert.Null(VarnoApiContext.GetInstance(null, false));
        var module = VarnoApi.UserAttr;
        Assert.Same(module, VarnoApi.UserAttr);
        Assert.Same(VarnoApiContext.Default, VarnoApi.Context);
        Assert.Same(VarnoApi.Context.Api, VarnoApi.Service);

        // Disposing must also drop the default context, so the next access builds a new module and
        // does not return the old one.
        VarnoApi.Context.Dispose();
        Assert.NotSame(module, VarnoApi.UserAttr);
    }

    [Fact]
    public void The_entry_reaches_each_of_the_ten_modules_of_the_default_service()
    {
        using var backend = new BackendHost();
        var service = VarnoApi.Service;
        object[] modules = [VarnoApi.Action, VarnoApi.Badge, VarnoApi.Logic, VarnoApi.Matchmaking, VarnoApi.UserAttr, VarnoApi.Vars,
            VarnoApi.Room, VarnoApi.Leaderboard, VarnoApi.Chat, VarnoApi.Clan];
        object[] own = [service.Action, service.Badge, service.Logic, service.Matchmaking, service.UserAttr, service.Vars,
            service.Room, service.Leaderboard, service.Chat, service.Clan];
        // The arrays list the modules in the same order, so an entry property wired to the wrong
        // module fails here; the distinct count then rules out one module standing in for two.
        Assert.Equal(own, modules);
        Assert.Equal(10, modules.Distinct().Count());
        Assert.Same(VarnoApi.Action, VarnoApi.Action);
        Assert.Equal(0, VarnoApi.Vars.coreProjectVersion);
    }

    [Fact]
    public void The_service_registers_exactly_the_fifteen_read_types_and_equal_reads_share_one_send()
    {
        using var rig = AttributeRig.LoggedIn();
        var types = rig.Context.Communicator!.MergeableRequestTypes.Select(d => d.MessageType).ToList();
        Assert.Equal(15, types.Count);
        // Both sides are sorted because the order of registration does not matter, only the set of
        // types.
        Assert.Equal(VarnoApiService.MergeableRequestTypes.Order(), types.Order());

        // Two equal reads made back to back go out as one send, but two equal writes stay two,
        // which gives three sends from four calls.
        rig.Module.GetAll(null);
        rig.Module.GetAll(null);
        rig.Module.Set("k", 1, null);
        rig.Module.Set("k", 1, null);
        Assert.Equal(["attr.getAll", "attr.set", "attr.set"], rig.Client.Sent.Select(s => s.Type));
    }

    /// <summary>
    /// One winter and one summer date: 21:30 UTC plus three hours is 00:30 the next day in both, so
    /// a zone that shifted its clocks would fail one row.
    /// </summary>
    [Theory]
    [InlineData("2024-01-15T21:30:00Z", "2024-01-16T00:30:00")]
    [InlineData("2024-07-15T21:30:00Z", "2024-07-16T00:30:00")]
    public void Server_time_is_three_hours_ahead_of_UTC_all_year(string utc, string local)
    {
        var zone = VarnoApiContext.ServerTime;
        Assert.Equal(("server time", "server time", "server time"), (zone.Id, zone.DisplayName, zone.StandardName));
        Assert.False(zone.SupportsDaylightSavingTime);
        Assert.Equal(DateTime.Parse(local), TimeZoneInfo.ConvertTime(DateTimeOffset.Parse(utc), zone).DateTime);
    }
}
