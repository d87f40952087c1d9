/*
 * Drives a DesktopFingers with scripted mouse frames on a headless host and checks the touches the
 * device then lists. Frame applies one mouse state, steps the host once and returns the touches as
 * text, so one call is one frame and the order of calls in a test is its scenario. Finger 0
 * follows the left button, 1 and 2 are its companions, and pinned fingers count up from 3. The key
 * test at the end leaves the fingers out and sets keys on the device itself.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Input;

public sealed class DesktopFingersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DesktopFingers fingers = new();

    public void Dispose() => host.Dispose();

    private static readonly Vector2 press = new(500, 500);

    /// <summary>Plays one frame of mouse state and returns "id:phase" of every touch that frame.</summary>
    private string Frame(Vector2 cursor, bool left = true, bool right = false, bool ctrl = false, bool hold2 = false, bool hold3 = false, bool focused = true,
        bool pressed = false, bool released = false, bool held = false)
    {
        // The state goes in before the step, because the phases read afterwards are those of the
        // frame the step makes.
        fingers.Apply(host.Device, new DesktopFingers.Frame(cursor, left, right, ctrl, hold2, hold3, focused, pressed, released, held));
        host.Step();
        return string.Join(" ", host.Device.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));
    }

    [Fact]
    public void TestCtrlDragBringsAMirroredFingerAtFortyPixelsAndReleasingCtrlLiftsOnlyIt()
    {
        // Ctrl alone brings no second finger: at 39 pixels from the press there is still one, at
        // 40 the mirror begins.
        Assert.Equal("0:Began", Frame(press, ctrl: true));
        Assert.Equal("0:Moved", Frame(press + new Vector2(39, 0), ctrl: true));
        Assert.Equal("0:Moved 1:Began", Frame(press + new Vector2(40, 0), ctrl: true));
        // The mirror lies on the far side of the press point, so a cursor at x 540 puts finger 1
        // at x 460.
        Assert.Equal(press - new Vector2(40, 0), host.Device.GetTouch(1).Position);
        Assert.Equal("0:Moved 1:Moved", Frame(press + new Vector2(60, 0), ctrl: true));
        Assert.Equal(press - new Vector2(60, 0), host.Device.GetTouch(1).Position);
        // The cursor rests here, so finger 0 is Stationary and the lift of finger 1 comes from
        // Ctrl alone.
        Assert.Equal("0:Stationary 1:Ended", Frame(press + new Vector2(60, 0), ctrl: false));
        Assert.Equal("0:Stationary", Frame(press + new Vector2(60, 0)));
    }

    [Fact]
    public void TestReleasingTheButtonLiftsMouseAndMirrorInTheSameFrame()
    {
        Frame(press, ctrl: true);
        Frame(press + new Vector2(80, 0), ctrl: true);
        // Ctrl stays down, so it is the button that ends the mirror too.
        Assert.Equal("0:Ended 1:Ended", Frame(press + new Vector2(80, 0), left: false, ctrl: true));
    }

    [Theory]
    [InlineData(false, false, "0:Began")]
    [InlineData(true, false, "0:Began 1:Began")]
    [InlineData(false, true, "0:Began 1:Began 2:Began")]
    public void TestHolding2Or3MakesThatManyFingersMovingWithTheCursor(bool hold2, bool hold3, string began)
    {
        Assert.Equal(began, Frame(press, hold2: hold2, hold3: hold3));
        Frame(press + new Vector2(10, 10));
        var positions = host.Device.Touches.Select(t => t.Position - new Vector2(10, 10) - press).ToList();
        // Taking off the move and the press point leaves the offset of each finger from the
        // cursor: none, 40 in x, 40 in y. The expected list is cut to the number of touches found,
        // so a single finger is compared with the first offset only.
        Assert.Equal(new[] { Vector2.Zero, new Vector2(40, 0), new Vector2(0, 40) }.Take(positions.Count), positions);
    }

    [Fact]
    public void TestPinnedFingersStayThroughFocusLossAndLiftOnASecondRightClick()
    {
        // Two frames in a row with the right flag pin two fingers, 3 and then 4, so the flag
        // counts as one click a frame and not as a button held down.
        Frame(new Vector2(100, 100), left: false, right: true);
        Frame(new Vector2(300, 300), left: false, right: true);
        Frame(press);
        Assert.Equal("0:Ended 3:Stationary 4:Stationary", Frame(press, focused: false));
        // (110, 110) is about 14 px from the first pin, so the click lifts finger 3 and adds none.
        // Finger 0 ended a frame earlier and has left the list.
        Assert.Equal("3:Ended 4:Stationary", Frame(new Vector2(110, 110), left: false, right: true)); // within 24 px
        Assert.Equal("4:Stationary", Frame(press, left: false));
    }

    [Fact]
    public void TestAtMostFourPinnedFingers()
    {
        // The clicks are 100 px apart, too far to lift an earlier pin, so the last two of the six
        // simply add no finger.
        for (var i = 0; i < 6; i++) Frame(new Vector2(100 + i * 100, 100), left: false, right: true);
        Assert.Equal([3, 4, 5, 6], host.Device.Touches.Select(t => t.FingerId));
    }

    [Theory]
    // edges since the last frame, button now -> touches this frame and the next
    [InlineData(false, true, true, false, "0:Began", "0:Ended")]      // down and up between two frames: a tap
    [InlineData(false, true, false, false, "", "")]                  // a press the button state shows next frame
    [InlineData(false, false, false, false, "", "")]
    [InlineData(true, true, true, true, "0:Ended", "0:Began")]       // up and down again: two touches
    [InlineData(true, false, false, true, "0:Stationary", "0:Stationary")]
    public void TestAClickShorterThanAFrameIsStillATouch(bool downBefore, bool pressed, bool released, bool leftNow, string first, string second)
    {
        if (downBefore) Frame(press);
        // In the row with the button down before and both edges set, finger 0 can show only one
        // phase a frame: the old touch is Ended now and the new one Began in the next frame.
        Assert.Equal(first, Frame(press, left: leftNow, pressed: pressed, released: released));
        Assert.Equal(second, Frame(press, left: leftNow));
    }

    [Fact]
    public void TestAClickShorterThanAFrameClicksAButton()
    {
        var obj = new SceneObject(host.Loop, "B");
        obj.Transform.SizeDelta = new Vector2(300, 300);
        obj.AddComponent<Image>();
        var clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Step();

        Frame(new Vector2(540, 960), left: false, pressed: true, released: true);
        // The tap begins in the first frame and ends in this one, so the click is complete only
        // after both.
        Frame(new Vector2(540, 960), left: false);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TestHeldFramesLiftTheMouseAndIgnorePressesAndPinsUntilTheyEnd()
    {
        Frame(new Vector2(100, 100), left: false, right: true);
        Frame(press);
        // The left button is still down, yet held frames end finger 0 and leave the pin alone.
        Assert.Equal("0:Ended 3:Stationary", Frame(press, held: true));
        Assert.Equal("3:Stationary", Frame(press, held: true));
        Assert.Equal("3:Stationary", Frame(press, left: false, pressed: true, released: true, held: true));
        Assert.Equal("3:Stationary", Frame(new Vector2(700, 700), left: false, right: true, held: true));
        // The button state alone begins a new touch once the hold is over, and neither the tap nor
        // the pin tried during it turns up late.
        Assert.Equal("0:Began 3:Stationary", Frame(press));
    }

    [Theory]
    [InlineData("tapped", "down", "up")]
    [InlineData("tapped while down", "up", "")]
    [InlineData("held", "down", "")]
    public void TestAKeyPressShorterThanAFrameIsStillAKeyPress(string how, string first, string second)
    {
        var d = host.Device;
        // A down edge hides an up edge of the same frame, so "up" also means that no down edge was
        // seen.
        string Edges() => (d.GetKeyDown(Key.A), d.GetKeyUp(Key.A)) switch { (true, _) => "down", (_, true) => "up", _ => "" };
        // The key must be down for a whole frame first, so that the release below is the edge the
        // next step reports. The frame after that shows no edge from the tap.
        if (how == "tapped while down")
        {
            d.SetKey(Key.A, true);
            host.Step();
            d.SetKey(Key.A, false);
        }
        // A held key stays down, so its second frame has no edge, while a tapped key shows its
        // release there.
        if (how == "held") d.SetKey(Key.A, true);
        else d.TapKey(Key.A);

        host.Step();
        Assert.Equal(first, Edges());
        host.Step();
        Assert.Equal(second, Edges());
    }
}
