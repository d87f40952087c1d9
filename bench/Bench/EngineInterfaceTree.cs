/*
 * Fills the scene with a fixed interface tree that the headless and window frame benches then step
 * over. Build takes no loop and hands back only a count, and both benches create their
 * HeadlessHost before calling it. Positions, colours and texts come from the loop indexes alone,
 * so every run measures the same tree. Spinner, attached to the icons, keeps part of the tree
 * changing on each frame.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// A 2,000-object interface tree like a busy level screen: 40 panels of 12 cards, each card an image with an
/// icon, a text label and a button; every card's icon turns a little each frame.
/// </summary>
public static class EngineInterfaceTree
{
    public const int Panels = 40;
    public const int CardsPerPanel = 12;

    /// <summary>Builds the tree under a new stretched root; returns the number of objects made.</summary>
    public static int Build()
    {
        // Starts at 1 for the root; a panel adds 1 and a card adds 4 (itself, icon, label, badge),
        // so the result is 1 + 40 + 40 * 12 * 4 = 1961.
        var count = 1;
        var root = new SceneObject("Root");
        root.Transform.Stretch();
        root.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        for (var p = 0; p < Panels; p++)
        {
            var panel = new SceneObject($"Panel{p}", root.Transform);
            // With anchors and pivot all at zero, AnchoredPosition is an offset from one corner of
            // the root, so 40 panels of 48 stack to 1920 without overlapping.
            panel.Transform.AnchorMin = panel.Transform.AnchorMax = Vector2.Zero;
            panel.Transform.Pivot = Vector2.Zero;
            panel.Transform.SizeDelta = new Vector2(1080, 48);
            panel.Transform.AnchoredPosition = new Vector2(0, p * 48);
            panel.AddComponent<Image>().Color = new Color(0.2f, 0.25f, 0.35f + p % 2 * 0.1f);
            count++;
            for (var c = 0; c < CardsPerPanel; c++)
            {
                var card = new SceneObject($"Card{c}", panel.Transform);
                card.Transform.AnchorMin = card.Transform.AnchorMax = new Vector2(0, 0.5f);
                card.Transform.SizeDelta = new Vector2(84, 44);
                card.Transform.AnchoredPosition = new Vector2(48 + c * 89, 0);
                card.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.95f);
                card.AddComponent<Button>();
                var icon = new SceneObject("Icon", card.Transform);
                icon.Transform.SizeDelta = new Vector2(20, 20);
                icon.Transform.AnchoredPosition = new Vector2(-28, 0);
                icon.AddComponent<Image>().Color = new Color(1f, 0.6f, 0.2f);
                icon.AddComponent<Spinner>();
                var label = new SceneObject("Label", card.Transform);
                label.Transform.SizeDelta = new Vector2(56, 40);
                label.Transform.AnchoredPosition = new Vector2(12, 0);
                var text = label.AddComponent<TextLabel>();
                // Numbers run on across panels: panel 2, card 5 shows 2 * 12 + 5 = 29. Every third
                // panel is Cyrillic, so two scripts get drawn.
                text.Text = p % 3 == 0 ? $"Ур {p * CardsPerPanel + c}" : $"Lv {p * CardsPerPanel + c}";
                text.FontSize = 18;
                text.Color = Color.Black;
                var badge = new SceneObject("Badge", card.Transform);
                badge.Transform.SizeDelta = new Vector2(8, 8);
                badge.Transform.AnchoredPosition = new Vector2(36, 16);
                badge.AddComponent<Image>().Color = Color.Red;
                count += 4;
            }
        }
        return count;
    }

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's time, so the turn depends on time passed and not on the number of
        /// frames.
        /// </summary>
        protected override void Update() => Transform.Rotate(90f * Loop.Timing.DeltaTime);
    }
}
