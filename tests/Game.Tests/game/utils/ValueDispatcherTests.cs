/*
 * Pins down when ValueDispatcher calls its listeners, which receive the new value and then the old
 * one. Adding a listener calls it at once with the current value in both places, and later calls
 * come only from writes that change the value. The tests also fix what happens when the list
 * changes during a dispatch.
 */
namespace Tamsel.GameTests;

public sealed class ValueDispatcherTests
{
    [Fact]
    public void TestAnEqualWriteCallsNoListenerAndAChangeCallsEachOnceInOrder()
    {
        var heard = new List<string>();
        var v = new ValueDispatcher<int>(5);
        v.AddListener((n, o) => heard.Add($"a {n} {o}"));
        v.AddListener((n, o) => heard.Add($"b {n} {o}"));
        // Drops the calls made by AddListener itself, leaving only those caused by the writes.
        heard.Clear();

        v.Value = 5;
        v.Value = 7;

        Assert.Equal(["a 7 5", "b 7 5"], heard);
    }

    [Fact]
    public void TestAddingTheSameListenerTwiceKeepsOneEntryButCallsItBothTimes()
    {
        var heard = new List<(int, int)>();
        ValueChangedCallback<int> listener = (n, o) => heard.Add((n, o));
        var v = new ValueDispatcher<int>(3);

        v.AddListener(listener);
        v.AddListener(listener);
        v.Value = 4;

        // Each AddListener call reports (3, 3), but the change to 4 is heard once because the list
        // holds one entry.
        Assert.Equal([(3, 3), (3, 3), (4, 3)], heard);
    }

    [Fact]
    public void TestAListenerRemovingItselfMakesTheNextOneWaitForTheNextChange()
    {
        var heard = new List<string>();
        var v = new ValueDispatcher<int>();
        ValueChangedCallback<int>? self = null;
        // The n > 0 test ignores the call made on adding, when the value is 0. On 1 the listener
        // removes itself and the one behind it is passed over; that one hears only 2.
        self = (n, _) => { if (n > 0) { heard.Add("self"); v.RemoveListener(self); } };
        v.AddListener(self);
        v.AddListener((n, _) => { if (n > 0) heard.Add($"behind {n}"); });

        v.Value = 1;
        v.Value = 2;

        Assert.Equal(["self", "behind 2"], heard);
    }

    [Fact]
    public void TestAListenerAddedDuringADispatchIsCalledInThatDispatch()
    {
        var heard = new List<string>();
        var v = new ValueDispatcher<int>();
        var added = false;
        v.AddListener((n, _) =>
        {
            if (n == 0 || added) return;
            added = true;
            v.AddListener((m, o) => heard.Add($"late {m} {o}"));
        });

        v.Value = 9;

        // The first entry is the call made on adding, when the value is already 9; the second is
        // the running dispatch from 0 to 9 reaching the new listener.
        Assert.Equal(["late 9 9", "late 9 0"], heard);
    }

    [Fact]
    public void TestConversionsAndTheListenerConstructor()
    {
        var heard = new List<(int, int)>();
        var v = new ValueDispatcher<int>((n, o) => heard.Add((n, o)));
        int read = (ValueDispatcher<int>)(ValueDispatcher<int>)12;
        v.AddListener(null);

        Assert.Equal(12, read);
        Assert.Equal([(0, 0)], heard);
    }
}
