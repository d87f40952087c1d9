/*
 * Checks which draw commands a tree of scene objects yields, and how a group changes its
 * descendants' commands and hits. Each test builds its tree with Box, steps the headless host once
 * so that the list is filled, then reads Loop.DrawList. The group test also casts rays through
 * Loop.Events, so drawing and hit testing are judged on the same tree.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public DrawListTests() => host.BuildDrawList = true;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One component plays both the effect and the clipper; its defaults leave descendants as they
    /// are, so a test sets just what it needs.
    /// </summary>
    private sealed class Group : Behaviour, IGroupEffect, IRectClipper
    {
        public float Alpha { get; set; } = 1f;
        public bool BlocksRaycasts { get; set; } = true;
        public bool ClipsChildren { get; set; }
    }

    private static SceneObject Box(string name, RectTransform? parent, float size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SizeDelta = new Vector2(size, size);
        return o;
    }

    [Fact]
    public void TestPrimitivesComeInDrawOrderAndHiddenOnesAreLeftOut()
    {
        var root = Box("root", null, 400);
        root.AddComponent<Image>().Color = Color.Blue;
        var texture = new Texture2D(4, 2);
        var sprite = Box("sprite", root.Transform, 100).AddComponent<Image>();
        sprite.Sprite = Sprite.Create(texture);
        var label = Box("label", root.Transform, 100).AddComponent<TextLabel>();
        label.Text = "Привет, ünïcode";
        Box("disabled", root.Transform, 100).AddComponent<Image>().Enabled = false;
        var inactive = Box("inactive", root.Transform, 100);
        inactive.AddComponent<Image>();
        inactive.SetActive(false);
        Box("invisible", root.Transform, 100).AddComponent<Image>().Color = Color.Clear;
        host.Step();

        var kinds = host.Loop.DrawList.Commands.Select(c => c.Kind).ToList();
        // The parent comes before its children, and siblings follow in the order they were made.
        // The other three are missing for different reasons: a disabled component, an inactive
        // object and a colour of zero alpha.
        Assert.Equal([DrawKind.SolidRect, DrawKind.TextureQuad, DrawKind.Text], kinds);
        var quad = host.Loop.DrawList.Commands[1];
        Assert.Same(texture, quad.Texture);
        // The sprite was made without a rectangle, so its source is the whole 4 × 2 texture.
        Assert.Equal(new Rect(0, 0, 4, 2), quad.Source);
        Assert.Equal("Привет, ünïcode", host.Loop.DrawList.Commands[2].Text);
    }

    [Fact]
    public void TestGroupsMultiplyAlphaAndClipTheirDescendants()
    {
        var outer = Box("outer", null, 400);
        var g = outer.AddComponent<Group>();
        g.Alpha = 0.5f;
        g.ClipsChildren = true;
        var inner = Box("inner", outer.Transform, 800);
        inner.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
        host.Step();

        var cmd = Assert.Single(host.Loop.DrawList.Commands);
        // The group's 0.5 times the image's own 0.5.
        Assert.Equal(0.25f, cmd.Color.A, 4);
        // The clip is the group's rectangle, not the larger image's: 400 px centred on (540, 960)
        // starts at (340, 760).
        Assert.Equal(new Rect(340, 760, 400, 400), cmd.Clip);
        Assert.Null(host.Loop.Events.Raycast(new Vector2(1000, 1500))); // outside the clip: no hit
        Assert.NotNull(host.Loop.Events.Raycast(new Vector2(540, 960)));
        g.BlocksRaycasts = false;
        host.Step();
        Assert.Null(host.Loop.Events.Raycast(new Vector2(540, 960)));
    }
}
