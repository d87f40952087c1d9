/*
 * Drives touch input through a headless loop and compares the pointer events that reach scene
 * objects with an expected list. Probe components write what they receive into one shared journal,
 * and Events returns and empties it, so each check covers what happened since the previous one.
 * Input queued through host.PointerDown, PointerMove and PointerUp is handled by the next Step, so
 * several calls before one Step fall into the same frame.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Events;

public sealed class EventSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>Writes "name:event#pointer" for every pointer event it gets.</summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
        IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string>? Journal;
        /// <summary>
        /// Without a journal the event is still handled, and so does not bubble further, but
        /// nothing is written.
        /// </summary>
        private void Note(string what, PointerEventData e) => Journal?.Add($"{Name}:{what}#{e.PointerId}");
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);
        public void OnPointerEnter(PointerEventData e) => Note("enter", e);
        public void OnPointerExit(PointerEventData e) => Note("exit", e);
    }

    /// <summary>A 200 × 200 target centred at (x, y) with an image and a probe.</summary>
    private Probe Target(string name, float x, float y, RectTransform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // With both anchors in the zero corner, the anchored position of a root target equals the
        // pointer coordinates that hit its centre.
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = Vector2.Zero;
        obj.Transform.SizeDelta = new Vector2(200, 200);
        // x and y count for a root target; under a parent they are ignored.
        if (parent is null) obj.Transform.AnchoredPosition = new Vector2(x, y);
        obj.AddComponent<Image>();
        var probe = new Probe { Journal = journal };
        obj.AddComponent(probe);
        return probe;
    }

    /// <summary>
    /// Leaves out enter and exit, which accompany presses and would clutter the lists, but clears
    /// them from the journal along with the rest.
    /// </summary>
    private List<string> Events(string filter = "")
    {
        var r = journal.Where(j => !j.Contains("enter") && !j.Contains("exit") && j.Contains(filter)).ToList();
        journal.Clear();
        return r;
    }

    [Fact]
    public void TestTwoPointersHeldAtOnceGetTheirOwnDownsAndUps()
    {
        Target("left", 200, 500);
        Target("right", 800, 500);
        host.Step();

        host.PointerDown(0, new Vector2(200, 500));
        // Ids need not be consecutive: pointers 0 and 3 give a touch count of 2.
        host.PointerDown(3, new Vector2(800, 500));
        host.Step();
        Assert.Equal(2, host.Device.TouchCount);
        Assert.Equal(["left:down#0", "right:down#3"], Events());

        host.PointerUp(3);
        host.Step();
        Assert.Equal(["right:up#3", "right:click#3"], Events());
        // Releasing pointer 3 must not end the press that pointer 0 still holds.
        Assert.True(host.Device.IsPointerDown(0));

        host.PointerUp(0);
        host.Step();
        Assert.Equal(["left:up#0", "left:click#0"], Events());
    }

    [Fact]
    public void TestUpGoesToThePressedElementWhereverTheReleaseIsAndNoClickThere()
    {
        Target("a", 200, 500);
        Target("b", 800, 500);
        host.Step();
        host.PointerDown(0, new Vector2(200, 500));
        host.Step();
        host.PointerMove(0, new Vector2(205, 500)); // below the drag threshold
        host.Step();
        host.PointerMove(0, new Vector2(800, 500));
        host.Step();
        host.PointerUp(0);
        host.Step();
        // The 5 px move yields no event; the jump to x = 800 passes the threshold and gives begin
        // and drag in one frame. The target pressed first keeps the pointer, so "b" gets nothing,
        // although the release is over it.
        Assert.Equal(["a:down#0", "a:begin#0", "a:drag#0", "a:up#0", "a:end#0"], Events());
    }

    [Theory]
    [InlineData(8f, true)]   // within the 10 px threshold: a tap
    [InlineData(11f, false)] // beyond it: a drag, no click
    public void TestClickIsSuppressedOnlyAfterADrag(float move, bool clicked)
    {
        Target("t", 500, 500);
        host.Step();
        host.Drag(new Vector2(500, 500), new Vector2(500 + move, 500), frames: 4);
        var events = Events();
        Assert.Equal(clicked, events.Contains("t:click#0"));
        Assert.Equal(!clicked, events.Contains("t:end#0"));
        // The closing event must directly follow the up. A tap gives down, up, click: up is at
        // index 1 and click at 1 + 1 = 2.
        Assert.Equal(events.IndexOf("t:up#0") + 1, events.FindIndex(e => e is "t:click#0" or "t:end#0")); // up first
    }

    [Fact]
    public void TestEventsBubbleToTheNearestHandlerAndSkipDisabledOnes()
    {
        var outer = Target("outer", 500, 500);
        // Has a handler but no image, so it cannot be hit itself; it gets events that climb from
        // the leaf.
        var middle = new SceneObject("middle", outer.Transform).AddComponent<Probe>();
        middle.Journal = journal;
        middle.Transform.Stretch();
        var leaf = new SceneObject("leaf", middle.Transform);
        leaf.Transform.Stretch();
        // The image makes the leaf the object that is hit, and as it has no handler the event
        // moves up to its parents.
        leaf.AddComponent<Image>();
        host.Step();

        host.Tap(new Vector2(500, 500));
        Assert.Equal(["middle:down#0", "middle:up#0", "middle:click#0"], Events());

        // The leaf is still what gets hit, but the search for a handler now passes over middle and
        // ends at outer.
        middle.Enabled = false;
        host.Tap(new Vector2(500, 500));
        Assert.Equal(["outer:down#0", "outer:up#0", "outer:click#0"], Events());
    }

    [Fact]
    public void TestTopmostTargetWinsAndNonTargetsAreTransparent()
    {
        Target("below", 500, 500);
        // Same rectangle as "below"; the object created later lies on top.
        var above = Target("above", 500, 500);
        host.Step();
        host.Tap(new Vector2(500, 500));
        Assert.Equal(["above:down#0", "above:up#0", "above:click#0"], Events());

        // The probe stays enabled: what lets the pointer through is that the image no longer takes
        // part in hit testing.
        above.GetComponent<Image>()!.RaycastTarget = false;
        host.Tap(new Vector2(500, 500));
        Assert.Equal(["below:down#0", "below:up#0", "below:click#0"], Events());
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void TestNothingReachesAnInactiveObjectOrDisabledHandler(string how)
    {
        var t = Target("t", 500, 500);
        host.Step();
        host.PointerDown(0, new Vector2(500, 500));
        host.Step();
        // The change comes between press and release, so the pending up and click must be dropped
        // too; the tap afterwards checks that a new press finds nothing either.
        if (how == "deactivate") t.SceneObject.SetActive(false);
        else t.Enabled = false;
        host.PointerUp(0);
        host.Step();
        host.Tap(new Vector2(500, 500));
        Assert.Equal(["t:down#0"], Events());
    }

    [Fact]
    public void TestAHandlerHidingItsObjectLetsTheNextPointerOfTheSameFrameReachWhatIsBelow()
    {
        Target("below", 500, 500);
        var above = Target("above", 500, 500);
        // Probe and HideOnDown sit on one object and both get the down, so "above" notes pointer 0
        // although it is hidden by that same event.
        above.SceneObject.AddComponent<HideOnDown>();
        host.Step();
        host.PointerDown(0, new Vector2(500, 500));
        host.PointerDown(1, new Vector2(501, 500));
        host.Step();
        // Pointer 1 is pressed in the same frame yet lands on "below", so its target has to be
        // looked up after the handlers of pointer 0 have run, not for all pointers in advance.
        Assert.Equal(["above:down#0", "below:down#1"], Events());
    }

    /// <summary>
    /// Deactivates its object from inside the event, so the scene changes between two pointers of
    /// one frame.
    /// </summary>
    private sealed class HideOnDown : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => SceneObject.SetActive(false);
    }

    [Fact]
    public void TestEnterAndExitFollowThePointerWhileDown()
    {
        Target("a", 200, 500);
        Target("b", 800, 500);
        host.Step();
        host.PointerDown(0, new Vector2(200, 500));
        host.Step();
        host.PointerMove(0, new Vector2(800, 500));
        host.Step();
        host.PointerUp(0);
        host.Step();
        // Reads the journal directly, since Events filters these two out. The old target is left
        // before the new one is entered, and the release ends the hover as well, because a lifted
        // pointer is over nothing.
        Assert.Equal(["a:enter#0", "a:exit#0", "b:enter#0", "b:exit#0"], journal.Where(j => j.Contains("enter") || j.Contains("exit")));
    }

    [Fact]
    public void TestButtonClicksOnlyWhileInteractable()
    {
        var obj = new SceneObject("button");
        obj.Transform.SizeDelta = new Vector2(300, 100);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        // The button keeps its default anchors, which put it in the middle of the screen, here
        // 1080 × 1920.
        var centre = new Vector2(540, 960);

        host.PointerDown(0, centre);
        // Seven frames of 1/60 s are about 0.117 s, just past the end of the fade.
        host.Step(7); // the pressed tint fades in over 0.1 s
        Assert.Equal(button.Colors.PressedColor, image.Tint);
        host.PointerUp(0);
        host.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No frame runs between the switch and this check, so the disabled tint has to be set at
        // once, without a fade.
        Assert.Equal(button.Colors.DisabledColor, image.Tint);
        host.Tap(centre);
        Assert.Equal(1, clicks);
        button.Interactable = true;
        Assert.Equal(button.Colors.NormalColor, image.Tint);

        var group = obj.AddComponent<Group>();
        host.Tap(centre);
        Assert.Equal(1, clicks); // a group that switched interaction off
        // A disabled group effect no longer counts, so the same tap clicks again.
        group.Enabled = false;
        host.Tap(centre);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Leaves alpha and raycasts as they would be without a group, so that a missing click can come
    /// from Interactable alone.
    /// </summary>
    private sealed class Group : Behaviour, IGroupEffect
    {
        public float Alpha => 1f;
        public bool BlocksRaycasts => true;
        public bool Interactable => false;
    }
}
