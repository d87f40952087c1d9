namespace Tamsel.Engine;

/// <summary>
/// Checks packaged content the way the game will use it: every asset of every bundle loads, every template
/// instantiates without an error, and every sprite a template names is served by an atlas of its bundle or of the
/// bundles it depends on ("levels/dependencies.txt"; a dependency "X_sprites" lives in file "X"). Returns the
/// problems found, each naming the bundle and asset; none means the content is sound. Component types must be
/// registered before (the game's assemblies too); a check run without them (the engine's own tests) can pass
/// <c>unresolved</c> to collect the templates held up by component types it does not know instead of failing them.
/// </summary>
public static class ContentCheck
{
    /// <summary>Bundle files under <paramref name="root"/>/levels (files without an extension) and loose templates anywhere under the root.</summary>
    public static IEnumerable<string> Sources(string root)
    {
        var levels = Path.Combine(root, "levels");
        if (Directory.Exists(levels))
            foreach (var file in Directory.GetFiles(levels).Order(StringComparer.Ordinal))
                if (Path.GetExtension(file).Length == 0) yield return file;
        if (Directory.Exists(root) && Directory.EnumerateFiles(root, "*.prefab", SearchOption.AllDirectories).Any()) yield return root;
    }

    /// <summary>Checks one source: a bundle file, or a folder of loose assets.</summary>
    public static List<string> Check(string root, string source, List<string>? unresolved = null) => Check(root, source, unresolved, drawnSizes: false);

    /// <summary>
    /// Like <see cref="Check(string, string, List{string}?)"/>; with <paramref name="drawnSizes"/> it also reports
    /// every atlas sprite a template draws more than a quarter larger than its pixels (not a nine-slice one, which
    /// stretches by design): art is rasterized at the size it is drawn, and a sprite blown up in the window blurs.
    /// </summary>
    public static List<string> Check(string root, string source, List<string>? unresolved, bool drawnSizes)
    {
        var problems = new List<string>();
        var loop = EngineLoop.Require();
        void Capture(string text, string _, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert) problems.Add($"{Path.GetFileName(source)}: {text}");
        }
        Debug.LogMessageReceivedThreaded += Capture;
        var opened = new List<Bundle>();
        try
        {
            var bundle = Directory.Exists(source) ? Bundle.LoadFromFolder(source) : Bundle.LoadFromFile(source);
            if (bundle is null) return problems;
            opened.Add(bundle);
            var atlases = new Dictionary<string, SpriteAtlas>(StringComparer.Ordinal);
            foreach (var dependency in Dependencies(root, Path.GetFileName(source)))
            {
                var file = Path.Combine(root, "levels", dependency.EndsWith("_sprites", StringComparison.Ordinal) ? dependency[..^8] : dependency);
                if (Bundle.LoadFromFile(file) is not { } dep) { problems.Add($"{bundle.Name}: dependency \"{dependency}\" does not load"); continue; }
                opened.Add(dep);
                foreach (var atlas in dep.LoadAllAssets<SpriteAtlas>()) atlases[atlas.Tag] = atlas;
            }
            var held = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in bundle.GetAllAssetNames())
            {
                // A content folder's loose templates get their atlases from the atlases kept beside them (the
                // scenes' predefined atlases), so those count; its other files are not assets of a template.
                if (Directory.Exists(source) && !name.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase)
                    && !name.EndsWith(".spriteatlas", StringComparison.OrdinalIgnoreCase)) continue;
                try
                {
                    if (bundle.ResolveAsset(name, typeof(object), bundle.Name) is SpriteAtlas atlas) atlases[atlas.Tag] = atlas;
                }
                catch (ContentException ex) when (unresolved is not null && ex.Reason.StartsWith("unknown component type", StringComparison.Ordinal))
                {
                    unresolved.Add($"{bundle.Name}: {ex.Message}");
                    held.Add(name);
                }
                catch (ContentException ex) { problems.Add($"{bundle.Name}: {ex.Message}"); }
            }
            foreach (var ((tag, sprite), _) in bundle.Sprites)
            {
                if (!atlases.TryGetValue(tag, out var atlas)) problems.Add($"{bundle.Name}: no atlas of tag \"{tag}\" for sprite \"{sprite}\"");
                else if (atlas.GetSprite(sprite) is null) problems.Add($"{bundle.Name}: atlas \"{atlas.Name}\" (tag {tag}) has no sprite \"{sprite}\"");
            }
            Action<string, Action<SpriteAtlas>> answer = (tag, callback) => { if (atlases.TryGetValue(tag, out var a)) callback(a); };
            SpriteAtlasManager.AtlasRequested += answer;
            try
            {
                foreach (var name in bundle.GetAllAssetNames())
                {
                    if (!name.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase) || held.Contains(name)) continue;
                    if (bundle.LoadAsset<SceneObject>(name) is not { } template) continue;
                    var copy = SceneObject.Instantiate(template);
                    loop.Step();
                    if (drawnSizes) problems.AddRange(Enlarged(copy).Select(p => $"{bundle.Name}: {name}: {p}"));
                    SceneObject.Destroy(copy);
                    loop.Step();
                }
            }
            finally { SpriteAtlasManager.AtlasRequested -= answer; }
        }
        finally
        {
            foreach (var b in opened) b.Unload(true);
            Debug.LogMessageReceivedThreaded -= Capture;
        }
        return problems;
    }

    private const float MostEnlargement = 1.25f;

    private static IEnumerable<string> Enlarged(SceneObject copy)
    {
        foreach (var image in copy.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.Sprite is not { AtlasTag: { } tag } sprite || tag == SpriteAtlasManager.PrimitivesTag || !sprite.TryBind() || sprite.HasBorder) continue;
            var scale = image.Transform.LossyScale;
            var rect = image.Transform.Rect;
            float width = rect.Width * MathF.Abs(scale.X), height = rect.Height * MathF.Abs(scale.Y);
            if (width <= sprite.Rect.Width * MostEnlargement + 0.5f && height <= sprite.Rect.Height * MostEnlargement + 0.5f) continue;
            yield return $"\"{PathOf(image.Transform)}\" draws sprite \"{sprite.Name}\" (tag {tag}) at {width:0}×{height:0}, but it is rasterized at "
                         + $"{sprite.Rect.Width:0}×{sprite.Rect.Height:0}: give its SVG the size it is drawn at";
        }
    }

    private static string PathOf(RectTransform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>The dependency names of a bundle in "levels/dependencies.txt": "name;dep;dep", empty fields skipped.</summary>
    private static IEnumerable<string> Dependencies(string root, string bundle)
    {
        var file = Path.Combine(root, "levels", "dependencies.txt");
        if (!File.Exists(file)) yield break;
        foreach (var line in File.ReadAllLines(file))
        {
            var fields = line.Split(';');
            if (fields[0].Trim() != bundle) continue;
            foreach (var f in fields.Skip(1))
                if (f.Trim().Length > 0) yield return f.Trim();
        }
    }
}
