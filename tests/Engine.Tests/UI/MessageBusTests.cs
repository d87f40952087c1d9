/*
 * Pins down the rules of the interface message bus: who is called, in what order, and what happens
 * when the listener list changes during a send. Most tests add listeners that write to a list and
 * compare it after several sends. Others cover bindings, which let a message open a popup, either
 * set in code or loaded from a JSON table. Bad input is expected in the log, not as an exception.
 */
using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class MessageBusTests : UiFixture
{
    private MessageBus Bus => Ui.Messages;

    [Fact]
    public void TestChangesMadeDuringADispatchTakeEffectAtTheNextSend()
    {
        var calls = new List<string>();
        Action<string>? late = null;
        Action<string>? once = null;
        // The lambda captures the variables, not their current values, so it may refer to late
        // before that is assigned. Both are set by the time the first message is sent.
        once = m => { calls.Add("once:" + m); Bus.RemoveListener(once!); Bus.AddListener(late!); };
        late = m => calls.Add("late:" + m);
        Bus.AddListener(once);
        Bus.AddListener(m => calls.Add("steady:" + m));

        // Send "1" goes through the listeners present at its start: once, then steady. Meanwhile
        // once removes itself and adds late at the end, so send "2" reaches steady and then late.
        Bus.Send("1");
        Bus.Send("2");

        Assert.Equal(["once:1", "steady:1", "steady:2", "late:2"], calls);
    }

    [Fact]
    public void TestAListenerRemovedByAnotherDuringADispatchIsStillCalledInThatOne()
    {
        var calls = new List<string>();
        Action<string> second = m => calls.Add("second:" + m);
        // The removal happens before second's turn in the same send. It still hears "x", and only
        // "y" passes it by.
        Bus.AddListener(m => { calls.Add("first:" + m); Bus.RemoveListener(second); });
        Bus.AddListener(second);
        Bus.Send("x");
        Bus.Send("y");
        Assert.Equal(["first:x", "second:x", "first:y"], calls);
    }

    [Fact]
    public void TestAnEqualListenerIsHeldOnce()
    {
        var count = 0;
        Action<string> listener = _ => count++;
        Bus.AddListener(listener);
        Bus.AddListener(listener);
        Bus.Send("m");
        Assert.Equal(1, count);
        // One removal is enough after two additions, because the second addition was not stored.
        Bus.RemoveListener(listener);
        Bus.Send("m");
        Assert.Equal(1, count);
    }

    private sealed class Listening : Behaviour
    {
        public readonly List<string> Heard = new();
        public void OnUiMessage(string m) => Heard.Add(m);
    }

    [Fact]
    public void TestAListenerOfADestroyedComponentIsNotCalledFromTheMomentOfDestruction()
    {
        var obj = new SceneObject(Host.Loop, "L");
        var l = obj.AddComponent<Listening>();
        // Passing the method itself makes the component the delegate's target, which ties the
        // listener to that component's lifetime.
        Bus.AddListener(l.OnUiMessage);
        Bus.Send("before");
        SceneObject.Destroy(obj);
        Bus.Send("after"); // same frame: marked, not yet removed
        Host.Step();
        Bus.Send("later");
        Assert.Equal(["before"], l.Heard);
        // Nothing called RemoveListener, so the bus must drop the entry of a destroyed component
        // by itself.
        Assert.Equal(0, Bus.ListenerCount);
    }

    [Fact]
    public void TestAListenerThatThrowsIsLoggedAndTheRestStillRun()
    {
        var calls = 0;
        Bus.AddListener(_ => throw new InvalidOperationException("boom"));
        Bus.AddListener(_ => calls++);
        Bus.Send("m");
        Assert.Equal(1, calls);
        Assert.Contains(Host.Errors, e => e.Contains("boom"));
    }

    [Theory]
    [InlineData("ShowSkipLevelPopup", "PopupSkip")]
    [InlineData("ShowSkipLevelNoMoneyPopup", "PopupSkipNoMoney")]
    [InlineData("ShowFinalPopup", "PopupFinal")]
    [InlineData("ShowCharacterLevelUpPopup", "PopupLevelUp")]
    public void TestTheContentTableBindsMessagesToPopups(string message, string popup)
    {
        Ui.LoadContent(ContentRoot);
        // The content table supplies only the message-to-popup link. The popup must be registered
        // under the same name, or there would be nothing to open.
        RegisterPopup(popup);
        var heard = new List<string>();
        Bus.AddListener(heard.Add);
        Bus.Send(message);
        // A binding does not consume the message: ordinary listeners hear it as well.
        Assert.Equal([message], heard);
        Assert.Equal([popup], Ui.Popups.Open.Select(p => p.PopupName));
    }

    [Fact]
    public void TestAQueuedBindingWaitsBehindAVisiblePopup()
    {
        Bus.BindPopup("Up", "B", queue: true);
        RegisterPopup("A");
        RegisterPopup("B");
        Ui.Popups.Show("A");
        Bus.Send("Up");
        Assert.Equal(["B"], Ui.Popups.Queued);
    }

    [Theory]
    [InlineData("Unheard", "has no listener")]
    [InlineData("", "empty message")]
    [InlineData(null, "empty message")]
    public void TestMessagesNobodyTakesAreLoggedNotThrown(string? message, string logged)
    {
        // Null and the empty string share one warning, while a real name without a listener or
        // binding gets another.
        Bus.Send(message);
        Assert.Contains(Host.Log, l => l.Kind == LogKind.Warning && l.Text.Contains(logged));
    }

    /// <summary>
    /// The three cases fail at different stages: valid JSON of the wrong shape, an entry without
    /// its popup, and text that does not parse. Each must add no binding and return 0.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a list")]
    [InlineData("[{\"message\": \"M\"}]", "lacks")]
    [InlineData("[oops", "cannot be read")]
    public void TestABadBindingTableIsLoggedAndSkipped(string text, string logged)
    {
        var path = Path.Combine(Host.DataFolder, "bindings.json");
        File.WriteAllText(path, text);
        Assert.Equal(0, Bus.LoadBindings(path));
        Assert.Contains(Host.Errors, e => e.Contains(logged));
        Assert.Empty(Bus.Bindings);
    }
}
