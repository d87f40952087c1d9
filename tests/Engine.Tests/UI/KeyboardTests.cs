/*
 * Exercises the on-screen keyboard service through simulated device input: opening, typing,
 * closing, focus and drawing. Tests open a keyboard, feed text or keys to the host, step frames,
 * and read status and text from the object that Open returned. That object stays readable after
 * closing, which is how the final result is checked. A polling behaviour covers code that watches
 * the status from its own Update.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class KeyboardTests : UiFixture
{
    private KeyboardService Keyboard => Ui.Keyboard;

    /// <summary>Types text (one frame), then presses the closing key, if any.</summary>
    private void Type(string text, Key? closing)
    {
        // The text gets a frame of its own, so it has been taken in before the closing key
        // arrives. With no closing key the keyboard is left open.
        Host.Device.TypeText(text);
        Host.Step();
        if (closing is { } k) Host.PressKey(k);
    }

    /// <summary>
    /// A limit of 0 means no limit, as "hello" passes whole. With the number pad and limit 1, "x42"
    /// loses the x as a non-digit, keeps 4 and has no room for 2. The limit also cuts the initial
    /// text, so "12345" opens as "12". Cancelling keeps what was typed rather than restoring the
    /// initial text.
    /// </summary>
    [Theory]
    [InlineData("", KeyboardLayout.Default, 0, "hello", Key.Enter, KeyboardStatus.Done, "hello")]
    [InlineData("ab", KeyboardLayout.Default, 0, "cd", Key.Escape, KeyboardStatus.Canceled, "abcd")]
    [InlineData("", KeyboardLayout.Default, 3, "abcdef", Key.Enter, KeyboardStatus.Done, "abc")]
    [InlineData("", KeyboardLayout.NumberPad, 1, "x42", Key.Enter, KeyboardStatus.Done, "4")]
    [InlineData("12345", KeyboardLayout.Default, 2, "", null, KeyboardStatus.Visible, "12")]
    [InlineData("", KeyboardLayout.Default, 0, "дом", Key.Enter, KeyboardStatus.Done, "дом")]
    public void TestStatusesAndTextOfAnOpening(string initial, KeyboardLayout layout, int limit, string typed, Key? closing, KeyboardStatus status, string text)
    {
        var k = Keyboard.Open(initial, layout, limit);
        Type(typed, closing);
        Assert.Equal(status, k.Status);
        Assert.Equal(text, k.Text);
        Assert.Equal(status == KeyboardStatus.Visible, Keyboard.Visible);
    }

    [Fact]
    public void TestBackspaceDeletesAndLoweringTheLimitCutsTheText()
    {
        var k = Keyboard.Open("abcd");
        Host.PressKey(Key.Backspace);
        Assert.Equal("abc", k.Text);
        // No step follows, so the setter itself must shorten the text.
        k.CharacterLimit = 2;
        Assert.Equal("ab", k.Text);
    }

    private sealed class Poller : Behaviour
    {
        public SystemKeyboard? Keyboard;
        public (bool Visible, KeyboardStatus Status)? SeenAtClose;

        protected override void Update()
        {
            // The null check on SeenAtClose keeps the first sighting; later frames cannot
            // overwrite it.
            if (Keyboard is not null && SeenAtClose is null && Keyboard.Status != KeyboardStatus.Visible)
                SeenAtClose = (SystemKeyboard.Visible, Keyboard.Status);
        }
    }

    [Fact]
    public void TestAPollerSeesHiddenAndDoneInTheSameFrame()
    {
        var poller = new SceneObject(Host.Loop, "P").AddComponent<Poller>();
        // Lets the poller start running before a keyboard exists, so it is already updating when
        // the key goes down.
        Host.Step();
        poller.Keyboard = Keyboard.Open("");
        Host.Step();
        // Only one step follows the key, so the poller's Update in that very frame must already
        // find both the static Visible flag and the status changed. A one-frame lag in either
        // would fail the comparison.
        Host.KeyDown(Key.Enter);
        Host.Step();
        Assert.Equal((false, KeyboardStatus.Done), poller.SeenAtClose);
    }

    [Fact]
    public void TestOpeningASecondKeyboardGivesTheFirstLostFocus()
    {
        var first = Keyboard.Open("one");
        var second = Keyboard.Open("two");
        Assert.Equal(KeyboardStatus.LostFocus, first.Status);
        Assert.True(second.Active);
        // Typing goes to the newest keyboard alone: the first keeps "one" although its object is
        // still held.
        Type("!", Key.Enter);
        Assert.Equal("one", first.Text);
        Assert.Equal("two!", second.Text);
    }

    [Fact]
    public void TestTheEntryBoxIsDrawnAndTakesThePointersWhileOpen()
    {
        var target = new SceneObject(Host.Loop, "Target");
        // The button fills the screen, so a tap at the chosen point would reach it unless the
        // keyboard takes the pointer.
        target.Transform.Stretch();
        var button = target.AddComponent<Image>();
        var clicks = 0;
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Host.Step();

        Keyboard.Open("abc");
        Host.BuildDrawList = true;
        Host.Step();
        Assert.Contains(Host.Loop.DrawList.Commands, c => c.Kind == DrawKind.Text && c.Text!.StartsWith("abc"));
        Host.Tap(new Vector2(540, 1500));
        Assert.Equal(0, clicks);

        // The same tap is repeated after closing. It now counts, which shows that the earlier one
        // was held back by the keyboard and did not simply miss the button.
        Host.PressKey(Key.Escape);
        Host.Tap(new Vector2(540, 1500));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(Host.Loop.DrawList.Commands, c => c.Kind == DrawKind.Text && c.Text!.StartsWith("abc"));
        Assert.NotNull(button);
    }
}
