/*
 * Exercises the base classes for api managers and services through small subclasses, and the
 * lookup of contexts. Each test builds a BackendHost, whose scripted client plays the server:
 * Reply delivers a message through the communicator, and Advance moves virtual time so that timed
 * replays can run. Manager hands what it receives to ProcessMessage, which calls the handler only
 * when the table reports itself loaded.
 */
using Corvane.Varno;
using Corvane.Varno.Api;

namespace Varno.Tests.Core;

[Collection("Backend")]
public sealed class ApiBaseTests
{
    private sealed class Table : IVarnoTable
    {
        public bool Loaded { get; set; }
    }

    private sealed class Manager(VarnoCommunicator communicator, IVarnoTable? table)
        : AbstractVarnoApiModuleManagerWithTable(communicator, (_, _) => null, table)
    {
        public readonly List<string> Handled = new();
        public readonly List<int> Ids = new();

        public override void OnVarnoMessageReceived(string messageType, string errorCode, VarnoObject? data, int requestId)
        {
            // Recorded before ProcessMessage so that messages held back are counted too; a replay
            // comes through this override again and adds another entry.
            Ids.Add(requestId);
            ProcessMessage(messageType, errorCode, data, (_, d) => Handled.Add((string)d!["n"]!));
        }
    }

    private sealed class Service(VarnoCommunicator communicator, AbstractVarnoApiService.RequestFactoryMethod factory)
        : AbstractVarnoApiService(communicator, factory)
    {
        protected override void InitMergeableRequestTypes() => AddMergeableRequestType("attr.getAll");
    }

    private static VarnoObject N(string n) => new() { ["n"] = n };

    [Fact]
    public void Messages_before_the_table_loads_are_replayed_oldest_first_within_one_wait_step()
    {
        using var backend = new BackendHost();
        var communicator = backend.StartDefaultContext().Communicator!;
        var table = new Table();
        var manager = new Manager(communicator, table);
        backend.Client.Reply("logic.get", "ok", N("a"), 5);
        backend.Client.Reply("logic.get", "ok", N("b"), 6);
        backend.Advance(300);
        Assert.Empty(manager.Handled);

        table.Loaded = true;
        backend.Client.Reply("logic.get", "ok", N("c"), 7);
        backend.Advance(120);
        // The table is loaded when c arrives, so c is handled ahead of a and b, which wait for the
        // timed replay and keep their order of arrival.
        Assert.Equal(["c", "a", "b"], manager.Handled);
        // Three messages make five calls: 5, 6 and 7 are the live deliveries, and the two replays
        // carry request id 0 instead of 5 and 6.
        Assert.Equal([5, 6, 7, 0, 0], manager.Ids);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disposed_or_tableless_manager_handles_nothing(bool disposeWhileWaiting)
    {
        using var backend = new BackendHost();
        var communicator = backend.StartDefaultContext().Communicator!;
        var table = new Table();
        // Without a table the manager cannot see Loaded change below, so nothing is handled; with
        // one, Dispose must both drop the held message a and stop b from arriving.
        var manager = new Manager(communicator, disposeWhileWaiting ? table : null);
        backend.Client.Reply("logic.get", "ok", N("a"));
        if (disposeWhileWaiting) manager.Dispose();
        table.Loaded = true;
        backend.Client.Reply("logic.get", "ok", N("b"));
        backend.Advance(300);
        Assert.Empty(manager.Handled);
    }

    [Fact]
    public void The_service_registers_mergeable_types_and_subscribes_a_handler_once()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        var communicator = context.Communicator!;
        var service = new Service(communicator, context.CreateRequest);
        Assert.Contains(new VarnoRequestDescriptor("attr.getAll"), communicator.MergeableRequestTypes);
        var heard = 0;
        VarnoCommunicator.MessageReceivedHandler handler = (_, _, _, _) => heard++;
        service.SubscribeOnMessageReceived(handler);
        service.SubscribeOnMessageReceived(handler);
        backend.Client.Reply("x", "ok");
        Assert.Equal(1, heard);
        Assert.IsType<VarnoCommunicatorRequest>(service.CreateRequest("x.y", null));
    }

    [Fact]
    public void Contexts_are_registered_once_disposed_at_quit_and_reject_another_type()
    {
        var backend = new BackendHost();
        // Passing false only looks a context up, so this null relies on earlier tests having
        // disposed theirs.
        Assert.Null(VarnoContext.GetInstance(null, false));
        var context = VarnoContext.GetInstance(null, true)!;
        Assert.Same(context, VarnoContext.GetInstance(null, true));
        var error = Assert.Throws<InvalidCastException>(() => VarnoContext.GetInstance<VarnoApiContext<Service, VarnoApiTables>>(null, true));
        Assert.StartsWith("Unable to cast VarnoContext of type", error.Message);

        backend.Dispose();
        Assert.True(context.IsDisposed);
        Assert.Null(context.Communicator);
    }
}
