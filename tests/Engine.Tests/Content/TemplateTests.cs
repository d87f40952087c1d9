/*
 * Checks the path from template JSON to live objects: reading, instantiating, binding of events,
 * late binding of atlas sprites, and unloading. Most tests load sample.prefab from the bundle
 * opened in the constructor, while the error cases also read inline JSON straight through
 * TemplateReader. A template is itself a SceneObject that is never awakened, so many tests compare
 * a copy with it to show that the copy's actions leave it unchanged. Atlas requests and errors
 * pass through shared engine state, which the host sets up and clears for each test.
 */
using System.Numerics;
using System.Text;
using Tamsel.Engine;

namespace Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Bundle bundle;

    public TemplateTests()
    {
        Fixtures.RegisterTestComponents();
        // LoadFromFile gives null on failure and logs the reason, so the logged errors are put
        // into the exception to make a broken fixture explain itself.
        bundle = Bundle.LoadFromFile(Fixtures.BundlePath("sample")) ?? throw new InvalidOperationException(string.Join("\n", host.Errors));
    }

    public void Dispose()
    {
        // Some tests have already unloaded this bundle, so a second Unload must be harmless. It
        // runs before the host, whose loop the objects belong to, is disposed.
        bundle.Unload(true);
        host.Dispose();
    }

    [Fact]
    public void TestTwoCopiesEachPointIntoThemselvesAndKeepTheTemplatesValues()
    {
        var template = bundle.LoadAsset<SceneObject>("sample.prefab")!;
        var parent = new SceneObject("parent");
        var a = SceneObject.Instantiate(template, parent.Transform);
        // This overload sets a world position, so b ends at (300, 400, 0), while a keeps the
        // anchored position (10, 20) of the template.
        var b = SceneObject.Instantiate(template, new Vector2(300, 400), parent.Transform);

        foreach (var copy in new[] { a, b })
        {
            var probe = copy.GetComponent<TemplateProbe>()!;
            var disc = copy.Transform.Find("Panel/Disc")!.SceneObject;
            // The references were written as paths inside the template. In a copy they must lead
            // to the copy's own children, or two copies would drive each other's images.
            Assert.Same(disc.GetComponent<Image>(), probe.picture);
            Assert.Same(copy.Transform.Find("Panel")!.SceneObject, probe.target);
            Assert.Same(copy.Transform.Find("Panel/Frame")!.SceneObject, Assert.Single(probe.shots).marker);
            Assert.Equal(2.5f, probe.shots[0].speed);
            Assert.Equal(ProbeMode.Double, probe.mode);
            Assert.Equal(Color.FromHex("#336699"), probe.tint);
            Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], probe.offsets);
            Assert.Equal(0.5f, probe.ease!.Evaluate(0.5f), 3);
            Assert.True(probe.mask.Contains(LayerMask.NameToLayer("DrawCheckPoint")));
            Assert.Equal(LayerMask.NameToLayer("DrawCheckPoint"), probe.target!.Layer);
            Assert.Equal(1, probe.awakes);
            // The negative X scale mirrors the disc, and it must survive together with the
            // rotation.
            Assert.Equal(new Vector2(-1, 1), new Vector2(disc.Transform.LocalScale.X, disc.Transform.LocalScale.Y));
            Assert.Equal(30f, disc.Transform.LocalEulerAngles.Z, 3);
            var frame = copy.Transform.Find("Panel/Frame")!.SceneObject;
            // Find also reaches inactive objects, which is how the test can look at Frame at all.
            // Object activity and component Enabled are separate flags, and both are kept.
            Assert.False(frame.ActiveSelf);
            Assert.False(frame.GetComponent<Image>()!.Enabled);
        }
        // Nested serializable values are built anew for each copy, so changing a shot in one does
        // not show in the other.
        Assert.NotSame(a.GetComponent<TemplateProbe>()!.shots[0], b.GetComponent<TemplateProbe>()!.shots[0]);
        Assert.Equal(new Vector2(10, 20), a.Transform.AnchoredPosition);
        Assert.Equal(new Vector3(300, 400, 0), b.Transform.Position);
        Assert.Equal(0, template.GetComponent<TemplateProbe>()!.awakes);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TestButtonBindingsCallTheCopysMethodsWithTheirArguments()
    {
        var template = bundle.LoadAsset<SceneObject>("sample.prefab")!;
        var copy = SceneObject.Instantiate(template);
        var other = SceneObject.Instantiate(template);
        host.Step();

        // Only the pressed copy may change. The second copy and the template stay at 0, which
        // shows that the binding's target was moved to the copy along with the button.
        copy.Transform.Find("Panel/Button")!.SceneObject.GetComponent<Button>()!.Press();

        var probe = copy.GetComponent<TemplateProbe>()!;
        Assert.Equal(5, probe.Total);
        Assert.Same(copy.Transform.Find("Panel/Disc")!.SceneObject, probe.Remembered);
        Assert.Equal(0, other.GetComponent<TemplateProbe>()!.Total);
        Assert.Equal(0, template.GetComponent<TemplateProbe>()!.Total);
    }

    [Fact]
    public void TestPointerTriggerEntriesCallTheirBindingsWithEventDataOrConstant()
    {
        // The three entries cover the three ways a bound method gets its argument: Add receives
        // the constant 3 from the content, Touched has no constant and receives the event data,
        // and Poke takes nothing.
        const string json = """
        {"name": "Pad", "rect": {"sizeDelta": [200, 200]}, "components": [
          {"type": "Image"}, {"type": "TemplateProbe"},
          {"type": "EventTrigger", "fields": {"triggers": [
            {"eventType": "PointerDown", "callback": [{"target": "", "method": "Add", "arg": 3}]},
            {"eventType": "PointerUp", "callback": [{"target": "", "method": "Touched"}]},
            {"eventType": "PointerClick", "callback": [{"target": "", "method": "Poke"}]}
          ]}}
        ]}
        """;
        var template = TemplateReader.Read(host.Loop, "pad.prefab", Encoding.UTF8.GetBytes(json));
        var pad = SceneObject.Instantiate(template);
        host.Step();
        // One tap raises down, up and click in that order, so Touched writes its line before Poke.
        // The point lies inside the 200 by 200 pad, and the event carries it unchanged.
        host.Tap(new Vector2(540, 960));
        var probe = pad.GetComponent<TemplateProbe>()!;
        Assert.Equal(3, probe.Total);
        Assert.Equal(["at 540,960", "poke"], probe.Touches);
        Assert.Empty(template.GetComponent<TemplateProbe>()!.Touches);
    }

    [Theory]
    [InlineData("unknown_field.prefab", "Child (TemplateProbe)", "no serialized field \"lable\"")]
    [InlineData("dangling.prefab", "Child (TemplateProbe).picture", "no object \"Nowhere/Image\"")]
    [InlineData("not_json.prefab", "", "not valid JSON")]
    [InlineData("not_an_image.png", "", "does not decode")]
    [InlineData("missing.prefab", "", "no such asset")]
    public void TestBrokenAssetsOfTheBundleFailNamingAssetAndPlace(string asset, string place, string reason)
    {
        // The same failure is checked through both entrances: TryLoadAsset returns false with the
        // text in error, and LoadAsset below returns null and logs it. Either way the text must
        // name the asset and the reason.
        Assert.False(bundle.TryLoadAsset<object>(asset, out var loaded, out var error));
        Assert.Null(loaded);
        Assert.StartsWith(asset, error);
        Assert.Contains(place, error);
        Assert.Contains(reason, error);

        Assert.Null(bundle.LoadAsset<object>(asset));
        Assert.Contains(host.Errors, e => e.Contains(asset) && e.Contains(reason));
    }

    /// <summary>
    /// Each row holds the JSON, a part of the expected path and a part of the expected message. An
    /// object without a name appears in the path as "Object". Add exists in the row with the
    /// argument "x" but takes an int, so methods are matched by argument type as well as by name.
    /// The row with x.png fails because inline JSON is read without a bundle to look the asset up
    /// in.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { """{"components": [{"type": "NoSuchThing"}]}""", "Object", "unknown component type \"NoSuchThing\"" },
        { """{"name": "R", "components": [{"type": "TemplateProbe", "fields": {"mode": "Triple"}}]}""", "R (TemplateProbe).mode", "\"Triple\" is not a ProbeMode" },
        { """{"name": "R", "components": [{"type": "TemplateProbe", "fields": {"ease": {"keys": [[1, 0], [0, 1]]}}}]}""", "R (TemplateProbe).ease", "rising times" },
        { """{"name": "R", "components": [{"type": "TemplateProbe", "fields": {"Total": "five"}}]}""", "R (TemplateProbe).Total", "expected an int" },
        { """{"name": "R", "components": [{"type": "TemplateProbe", "fields": {"picture": {"ref": ""}}}]}""", "R (TemplateProbe).picture", "has no Image" },
        { """{"name": "R", "components": [{"type": "Button", "fields": {"onClick": [{"target": "", "method": "Add", "arg": 1}]}}]}""", "R (Button).onClick[0]", "no method \"Add\"" },
        { """{"name": "R", "components": [{"type": "TemplateProbe"}, {"type": "Button", "fields": {"onClick": [{"target": "", "method": "Add", "arg": "x"}]}}]}""", "onClick[0]", "no method \"Add\" taking the argument \"x\"" },
        { """{"name": "R", "components": [{"type": "Image", "fields": {"sprite": {"atlas": "primitives", "sprite": "hexagon"}}}]}""", "R (Image).sprite", "no primitive sprite" },
        { """{"name": "R", "components": [{"type": "Image", "fields": {"sprite": {"asset": "x.png"}}}]}""", "sprite", "has no bundle" },
        { """{"name": "R", "colour": "red"}""", "", "unknown object key \"colour\"" },
        { """{"name": "R", "rect": {"size": [1, 2]}}""", "R.rect.size", "unknown rect key" },
        { """{"name": "R", "children": [{"name": "C", "rect": {"anchorMin": [0]}}]}""", "C.rect.anchorMin", "array of 2 numbers" },
        { """[1, 2]""", "", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void TestBadTemplatesFailWithALocatedReason(string json, string place, string reason)
    {
        // Reading directly throws, and the exception keeps the asset, the path inside it and the
        // reason apart, so each can be checked alone.
        var ex = Assert.Throws<ContentException>(() => TemplateReader.Read(host.Loop, "inline.prefab", Encoding.UTF8.GetBytes(json)));
        Assert.Equal("inline.prefab", ex.Asset);
        Assert.Contains(place, ex.Path);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void TestLateAtlasRequestIsRaisedOnceAndItsAnswerShowsEveryWaitingImage()
    {
        var requests = new List<string>();
        Action<SpriteAtlas>? answer = null;
        // The handler only keeps the callback, so the test decides when the atlas arrives and can
        // look at the images while they wait.
        SpriteAtlasManager.AtlasRequested += (tag, callback) => { requests.Add(tag); answer = callback; };
        var template = bundle.LoadAsset<SceneObject>("sample.prefab")!;
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        host.Step(3);
        // Two copies with several images each ran for three frames, yet the tag was asked for
        // once: a pending request is not repeated.
        Assert.Equal(["sample"], requests);
        var discA = a.Transform.Find("Panel/Disc")!.SceneObject.GetComponent<Image>()!;
        Assert.False(discA.Sprite!.IsBound);

        var atlas = bundle.LoadAsset<SpriteAtlas>("sample_atlas.spriteatlas")!;
        // No step follows the answer, so waiting sprites must be bound within this call.
        answer!(atlas);

        foreach (var copy in new[] { a, b })
        {
            var sprite = copy.Transform.Find("Panel/Disc")!.SceneObject.GetComponent<Image>()!.Sprite!;
            Assert.True(sprite.IsBound);
            Assert.Same(atlas.Texture, sprite.Texture);
            Assert.Equal(new Rect(0, 0, 32, 32), sprite.Rect);
        }
        // Frame is inactive and its Image disabled, but its sprite is bound all the same.
        var frame = b.Transform.Find("Panel/Frame")!.SceneObject.GetComponent<Image>()!.Sprite!;
        Assert.True(frame.IsBound);
        Assert.Equal(new Vector4(4), frame.Border);

        // Unloaded with its bundle, the atlas counts as absent: the next use asks again.
        bundle.Unload(true);
        Assert.False(discA.Sprite.IsBound);
        // TryBind finds no live atlas and raises the request again. Nobody answers this time, so
        // it returns false and the tag is listed twice.
        Assert.False(discA.Sprite.TryBind());
        Assert.Equal(["sample", "sample"], requests);
    }

    [Fact]
    public void TestUnloadWithObjectsDestroysTemplatesAndAtlasesButWithoutKeepsThem()
    {
        // A second bundle from the same file lets the test unload without objects first and keep
        // the shared one for the other case.
        var other = Bundle.LoadFromFile(Fixtures.BundlePath("sample"))!;
        var kept = other.LoadAsset<SceneObject>("sample.prefab")!;
        var keptAtlas = other.LoadAsset<SpriteAtlas>("sample_atlas.spriteatlas")!;
        other.Unload(false);
        // After Unload(false) the bundle lists and loads nothing more, but what was already loaded
        // stays usable, even for new copies.
        Assert.Empty(other.GetAllAssetNames());
        Assert.Null(other.LoadAsset<SceneObject>("sample.prefab"));
        Assert.False(keptAtlas.IsDestroyed);
        Assert.NotNull(SceneObject.Instantiate(kept).GetComponent<TemplateProbe>());

        var template = bundle.LoadAsset<SceneObject>("sample.prefab")!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("sample_atlas.spriteatlas")!;
        // With true, the templates, the atlas and the atlas's texture are all destroyed.
        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
        Assert.True(atlas.IsDestroyed);
        Assert.True(atlas.Texture.IsDestroyed);
        Assert.Null(atlas.GetSprite("disc"));
        // Instantiating a destroyed template logs an error naming it and does not throw.
        SceneObject.Instantiate(template);
        Assert.Contains(host.Errors, e => e.Contains("Instantiate of destroyed \"Sample\""));
    }
}
