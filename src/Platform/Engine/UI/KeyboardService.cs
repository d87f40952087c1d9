using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The system keyboard stand-in: at most one keyboard is open; opening another gives the first LostFocus. The
/// open keyboard takes the physical keyboard's typed text in the input phase (Backspace deletes, Enter ends it
/// Done, Escape Canceled) and is drawn as an entry box over the game, which takes no pointer input meanwhile.
/// </summary>
public sealed class KeyboardService
{
    private readonly EngineLoop loop;
    private SceneObject? overlay;
    private TextLabel? entryText;

    internal KeyboardService(EngineLoop loop)
    {
        this.loop = loop;
        loop.AddPhaseHandler(FramePhase.Input, ReadKeys);
        var blocked = loop.Events.InputBlocked;
        loop.Events.InputBlocked = () => Visible || blocked?.Invoke() == true;
    }

    /// <summary>The open keyboard, or the one closed last.</summary>
    public SystemKeyboard? Current { get; private set; }

    public bool Visible => Current is { Active: true };

    public SystemKeyboard Open(string text, KeyboardLayout layout = KeyboardLayout.Default, int characterLimit = 0)
    {
        if (Current is { Active: true } previous) previous.Close(KeyboardStatus.LostFocus);
        Current = new SystemKeyboard(text, layout, characterLimit);
        ShowOverlay();
        return Current;
    }

    /// <summary>Closes the open keyboard with a status (Done, Canceled or LostFocus); nothing when none is open.</summary>
    public void Close(KeyboardStatus status)
    {
        if (Current is not { Active: true } k || status == KeyboardStatus.Visible) return;
        k.Close(status);
        HideOverlay();
    }

    private void ReadKeys()
    {
        if (Current is not { Active: true } k) return;
        var device = loop.Device;
        k.Type(device.TypedText);
        if (device.GetKeyDown(Key.Backspace)) k.Backspace();
        if (device.GetKeyDown(Key.Enter)) Close(KeyboardStatus.Done);
        else if (device.GetKeyDown(Key.Escape)) Close(KeyboardStatus.Canceled);
        if (entryText is not null && Visible) entryText.Text = EntryLine(k);
    }

    private static string EntryLine(SystemKeyboard k)
    {
        var limit = k.CharacterLimit > 0 ? $"   {k.Text.Length}/{k.CharacterLimit}" : "";
        var layout = k.Layout == KeyboardLayout.NumberPad ? "123  " : "";
        return $"{layout}{k.Text}|{limit}";
    }

    private void ShowOverlay()
    {
        if (overlay is null || overlay.IsDestroyed)
        {
            // A bar across the bottom of the screen, like a phone's keyboard, with the entry line in it.
            overlay = new SceneObject(loop, "SystemKeyboard");
            SceneObject.DontDestroyOnLoad(overlay);
            overlay.AddComponent(new SystemOverlay { Rank = SystemOverlay.KeyboardRank });
            var t = overlay.Transform;
            t.AnchorMin = Vector2.Zero;
            t.AnchorMax = new Vector2(1, 0);
            t.Pivot = new Vector2(0.5f, 0);
            t.SizeDelta = new Vector2(0, 360);
            t.AnchoredPosition = Vector2.Zero;
            overlay.AddComponent(new Image { Color = new Color(0.15f, 0.16f, 0.2f, 0.96f) });

            var box = new SceneObject(loop, "Entry", t);
            box.Transform.Stretch();
            box.Transform.OffsetMin = new Vector2(40, 170);
            box.Transform.OffsetMax = new Vector2(-40, -40);
            box.AddComponent(new Image { Color = Color.White });

            var label = new SceneObject(loop, "Text", box.Transform);
            label.Transform.Stretch();
            label.Transform.OffsetMin = new Vector2(24, 0);
            label.Transform.OffsetMax = new Vector2(-24, 0);
            entryText = label.AddComponent<TextLabel>();
            entryText.Color = Color.Black;
            entryText.FontSize = 56;
            entryText.Alignment = TextAnchor.MiddleLeft;
            entryText.Wrap = false;

            var hint = new SceneObject(loop, "Hint", t);
            hint.Transform.Stretch();
            hint.Transform.OffsetMax = new Vector2(0, -200);
            var hintText = hint.AddComponent<TextLabel>();
            hintText.Text = "Enter: done    Esc: cancel";
            hintText.Color = new Color(0.8f, 0.82f, 0.88f);
            hintText.FontSize = 40;
        }
        overlay.SetActive(true);
        SystemOverlay.Raise(overlay);
        if (entryText is not null && Current is not null) entryText.Text = EntryLine(Current);
    }

    private void HideOverlay()
    {
        if (overlay is not null && !overlay.IsDestroyed) overlay.SetActive(false);
    }
}
