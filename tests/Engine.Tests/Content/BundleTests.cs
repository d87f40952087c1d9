/*
 * Checks how a Bundle is opened, from a file, asynchronously or from a plain folder, and how its
 * assets are found, typed, shared and refused. Tests of good content mostly use the sample
 * fixture, while special cases write small files into a temporary folder and open that. Templates
 * name TemplateProbe as their component, so the constructor registers it before any of them is
 * read. Failures show up in two ways: as the error text of TryLoadAsset, or as a null result with
 * a line in the host's errors.
 */
using Tamsel.Engine;

namespace Engine.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The Guid gives each test its own folder, because xUnit builds a new instance of the class
    /// for every test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-bundle-" + Guid.NewGuid().ToString("N"));

    public BundleTests()
    {
        Fixtures.RegisterTestComponents();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        host.Dispose();
        // The delete is recursive because tests leave files and subfolders behind.
        Directory.Delete(folder, true);
    }

    [Fact]
    public void TestBundleListsItsAssetsSortedAndLoadsEachOnceByKind()
    {
        var bundle = Bundle.LoadFromFile(Fixtures.BundlePath("sample"))!;
        var names = bundle.GetAllAssetNames();
        // The order is ordinal, so it does not change with the culture of the machine.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("sample.prefab", names);
        // Both loads must give the same object: the bundle keeps what it has loaded, and
        // references to one asset rely on that identity.
        Assert.Same(bundle.LoadAsset<SceneObject>("sample.prefab"), bundle.LoadAsset<SceneObject>("sample.prefab"));
        // Asking for the wrong kind does not throw. It gives null and logs an error that names the
        // asset and the kind asked for.
        Assert.Null(bundle.LoadAsset<SpriteAtlas>("sample.prefab"));
        Assert.Contains(host.Errors, e => e.Contains("sample.prefab") && e.Contains("not a SpriteAtlas"));
        var texture = bundle.LoadAsset<Texture2D>("sample_atlas.png")!;
        // PNG rows run top-down; texture rows bottom-up: the PNG's top-left green marker is the last row here.
        Assert.Equal(new Color(0, 1, 0), texture.GetPixel(0, texture.Height - 1));
        Assert.Single(bundle.LoadAllAssets<SpriteAtlas>());
    }

    [Fact]
    public void TestADataAssetIsReadIntoTheReferringFieldsTypeAndShared()
    {
        // The data asset names no type of its own. It is read as a ProbeDatabase because that is
        // the type of the database field in TemplateProbe that refers to it.
        File.WriteAllText(Path.Combine(folder, "db.asset"), """{"fields": {"title": "cast", "entries": [{"asset": "hero.prefab"}, null]}}""");
        File.WriteAllText(Path.Combine(folder, "hero.prefab"), """{"name": "Hero"}""");
        File.WriteAllText(Path.Combine(folder, "a.prefab"), """{"components": [{"type": "TemplateProbe", "fields": {"database": {"asset": "db.asset"}}}]}""");
        // A "ref" points to an object inside a template. A data asset has no object tree, so this
        // entry must fail, and the failure must surface when b.prefab, which refers to it, is
        // loaded.
        File.WriteAllText(Path.Combine(folder, "bad.asset"), """{"fields": {"entries": [{"ref": "x"}]}}""");
        File.WriteAllText(Path.Combine(folder, "b.prefab"), """{"components": [{"type": "TemplateProbe", "fields": {"database": {"asset": "bad.asset"}}}]}""");
        var bundle = Bundle.LoadFromFolder(folder)!;

        var a = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("a.prefab")!).GetComponent<TemplateProbe>()!;
        var again = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("a.prefab")!).GetComponent<TemplateProbe>()!;
        // Two copies of the template share one database instance, unlike the nested values of a
        // component, which each copy gets for itself. A later direct load by type gives that
        // instance too.
        Assert.Same(a.database, again.database);
        Assert.Equal("cast", a.database!.title);
        Assert.Equal("Hero", a.database.entries[0]!.Name);
        Assert.Null(a.database.entries[1]);
        Assert.Same(a.database, bundle.LoadAsset<ProbeDatabase>("db.asset"));

        Assert.False(bundle.TryLoadAsset<SceneObject>("b.prefab", out _, out var error));
        Assert.Contains("a data asset has no objects to refer to", error);
    }

    /// <summary>
    /// Whatever the content, even an empty file, opening gives null and logs an error with the
    /// file's name. A path that does not exist is reported in the same way, without an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0 })]
    public void TestAFileThatIsNotABundleGivesNoneAndAClearError(byte[] bytes)
    {
        var path = Path.Combine(folder, "level_bad");
        File.WriteAllBytes(path, bytes);
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains(host.Errors, e => e.Contains("level_bad") && e.Contains("not a bundle"));
        Assert.Null(Bundle.LoadFromFile(Path.Combine(folder, "absent")));
        Assert.Contains(host.Errors, e => e.Contains("absent"));
    }

    [Fact]
    public void TestAsyncLoadCompletesOnTheMainThreadAndCanBeYielded()
    {
        // Both loads are started before any step, and the host is stepped until the two are done.
        // The frame cap keeps a load that never finishes from hanging the run. A failed load still
        // counts as done, only with a null Bundle.
        var op = Bundle.LoadFromFileAsync(Fixtures.BundlePath("sample"));
        var failed = Bundle.LoadFromFileAsync(Path.Combine(folder, "absent"));
        var frames = 0;
        while (!(op.IsDone && failed.IsDone) && frames++ < 100_000) host.Step();
        Assert.NotNull(op.Bundle);
        Assert.Contains("sample.prefab", op.Bundle!.GetAllAssetNames());
        Assert.Null(failed.Bundle);
    }

    [Fact]
    public void TestAFolderServesAsABundleAndTemplatesReferToEachOther()
    {
        Directory.CreateDirectory(Path.Combine(folder, "ui"));
        File.WriteAllText(Path.Combine(folder, "ui", "child.prefab"), """{"name": "Child", "components": [{"type": "TemplateProbe", "fields": {"label": "inner"}}]}""");
        File.WriteAllText(Path.Combine(folder, "ui", "popup.prefab"), """{"name": "Popup", "components": [{"type": "TemplateProbe", "fields": {"target": {"asset": "ui/child.prefab"}}}]}""");
        // loop_a refers to loop_b and loop_b back to loop_a. Loading either must end in an error
        // and not in endless recursion.
        File.WriteAllText(Path.Combine(folder, "loop_a.prefab"), """{"components": [{"type": "TemplateProbe", "fields": {"target": {"asset": "loop_b.prefab"}}}]}""");
        File.WriteAllText(Path.Combine(folder, "loop_b.prefab"), """{"components": [{"type": "TemplateProbe", "fields": {"target": {"asset": "loop_a.prefab"}}}]}""");
        var bundle = Bundle.LoadFromFolder(folder)!;
        // Assets in a folder are named by their path relative to it, with forward slashes on every
        // platform.
        Assert.Equal(["loop_a.prefab", "loop_b.prefab", "ui/child.prefab", "ui/popup.prefab"], bundle.GetAllAssetNames());

        var popup = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("ui/popup.prefab")!);
        var inner = popup.GetComponent<TemplateProbe>()!.target!;
        // The field holds the child template itself, not a copy, so it has to be instantiated
        // before use, as the next line does.
        Assert.Same(bundle.LoadAsset<SceneObject>("ui/child.prefab"), inner);
        Assert.Equal("inner", SceneObject.Instantiate(inner).GetComponent<TemplateProbe>()!.label);

        Assert.False(bundle.TryLoadAsset<SceneObject>("loop_a.prefab", out _, out var error));
        Assert.Contains("refers to itself", error);
    }

    [Fact]
    public void TestAnAtlasInASubFolderFindsItsPagesBesideItAndATemplateFindsItsAssetsBesideIt()
    {
        // A content folder opened whole: the scenes keep their atlas beside them, and name it without the folder.
        var scenes = Path.Combine(folder, "scenes");
        Directory.CreateDirectory(scenes);
        byte[] png;
        // A bundle file is a zip archive, so a real, decodable PNG can be taken from the sample
        // without a further fixture.
        using (var sample = System.IO.Compression.ZipFile.OpenRead(Fixtures.BundlePath("sample")))
        using (var stream = sample.GetEntry("sample_atlas.png")!.Open())
        using (var copy = new MemoryStream())
        {
            stream.CopyTo(copy);
            png = copy.ToArray();
        }
        // Both pages get the same bytes, so only the identity of the texture can show which page a
        // sprite came from.
        File.WriteAllBytes(Path.Combine(scenes, "art_0.png"), png);
        File.WriteAllBytes(Path.Combine(scenes, "art_1.png"), png);
        // Sprite "a" gives no page and falls on the first one; "b" picks the second, as pages
        // count from 0.
        File.WriteAllText(Path.Combine(scenes, "art.spriteatlas"), """
            { "tag": "art", "textures": ["art_0.png", "art_1.png"],
              "sprites": [ { "name": "a", "rect": [0, 0, 2, 2] }, { "name": "b", "page": 1, "rect": [1, 1, 2, 2], "border": [1, 0, 0, 1] } ] }
            """);
        // Page 1 would be the second texture, but this atlas lists only one, so loading it must
        // fail.
        File.WriteAllText(Path.Combine(scenes, "bad_page.spriteatlas"), """{ "tag": "bad", "textures": ["art_0.png"], "sprites": [ { "name": "a", "page": 1, "rect": [0, 0, 2, 2] } ] }""");
        // The template names child.prefab without its folder. The reference must resolve to
        // scenes/child.prefab, next to the template that holds it.
        File.WriteAllText(Path.Combine(scenes, "main.prefab"), """{"name": "Main", "components": [{"type": "TemplateProbe", "fields": {"target": {"asset": "child.prefab"}}}]}""");
        File.WriteAllText(Path.Combine(scenes, "child.prefab"), """{"name": "Child"}""");
        var bundle = Bundle.LoadFromFolder(folder)!;

        var atlas = bundle.LoadAsset<SpriteAtlas>("scenes/art.spriteatlas")!;
        Assert.Equal(2, atlas.Pages.Count);
        Assert.Same(atlas.Pages[0], atlas.GetSprite("a")!.Texture);
        Assert.Same(atlas.Pages[1], atlas.GetSprite("b")!.Texture);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), atlas.GetSprite("b")!.Border);
        Assert.False(bundle.TryLoadAsset<SpriteAtlas>("scenes/bad_page.spriteatlas", out _, out var error));
        Assert.Contains("page", error);

        var main = bundle.LoadAsset<SceneObject>("scenes/main.prefab")!;
        Assert.Same(bundle.LoadAsset<SceneObject>("scenes/child.prefab"), main.GetComponent<TemplateProbe>()!.target);
        // Destroying the atlas must take all its pages with it, not just the first.
        atlas.Destroy();
        Assert.True(atlas.Pages.All(p => p.IsDestroyed));
    }

    [Fact]
    public void TestASceneTemplateBuildsTheSceneWithAwakeAndStart()
    {
        var bundle = Bundle.LoadFromFile(Fixtures.BundlePath("sample"))!;
        // The scene name must be registered with its template before LoadScene can build from it.
        // After one step the scene holds a single root whose probe has been awakened exactly once.
        host.Loop.Scenes.RegisterTemplate("main", bundle.LoadAsset<SceneObject>("sample.prefab")!);
        host.Loop.Scenes.LoadScene("main");
        host.Step();
        var root = Assert.Single(host.Loop.Scenes.ActiveScene.Roots);
        Assert.Equal("Sample", root.Name);
        Assert.Equal(1, root.GetComponent<TemplateProbe>()!.awakes);
    }
}
