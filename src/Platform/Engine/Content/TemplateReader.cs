/*
 * Builds a prototype tree from template JSON in two passes. ReadObject first recurses through the
 * objects, creating them and their components, and queues each component's "fields" in
 * pendingFields; Read then applies the queue through ReadFields and ReadValue. The split lets a
 * reference or event binding name any object or component in the template, even one declared
 * later. ReadValue chooses a reader by the type of the target field and recurses for lists,
 * records and arguments. ReadDataAsset reuses the field half alone, with no tree, so object
 * references fail there. A reader holds the state of one read and must not be used for a second.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// Reads a template (".prefab", JSON) into a detached prototype object tree that <see cref="SceneObject.Instantiate(SceneObject, RectTransform?, bool)"/>
/// copies. The prototype never joins a scene, so none of its hooks run; each copy gets Awake, OnEnable and Start
/// under the usual rules.
/// </summary>
/// <remarks>
/// Format of an object: {"name", "active"?, "layer"?, "rect"?: {"anchorMin", "anchorMax", "pivot", "anchoredPosition",
/// "sizeDelta", "rotation", "scale"}, "components"?: [{"type", "enabled"?, "fields"?: {name: value}}], "children"?: [...]}.
/// Field values: numbers, strings, bools, enum names, [x, y(, z, w)] vectors, "#RRGGBB(AA)" colours, curves
/// {"keys": [[t, v, in, out]]}, lists, {"ref": path(, "component": type)} for objects and components of the same
/// template (path of names from the root, "" for the root), {"atlas": tag, "sprite": name} for sprites,
/// {"asset": name} for other assets, objects for serializable records, and for events a list of bindings
/// {"target": path, "method": name, "arg"?: value(, "component": type)}.
/// Reading is all or nothing: the first problem throws a <see cref="ContentException"/> naming the asset and where.
/// </remarks>
internal sealed class TemplateReader
{
    /// <summary>Bounds the objects one template may make, so a hostile or broken file cannot exhaust memory.</summary>
    public const int MaxObjects = 20_000;

    private readonly string asset;
    private readonly IAssetResolver? assets;
    private readonly EngineLoop loop;
    /// <summary>
    /// Holds elements of the open JSON document, so the queue must be worked off before that
    /// document is disposed.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, ContentPath At)> pendingFields = new();
    /// <summary>
    /// Keyed by atlas tag and sprite name, so references to the same pair get the same Sprite.
    /// Passing one dictionary to several readers extends that sharing across templates.
    /// </summary>
    private readonly Dictionary<(string, string), Sprite> sprites;
    /// <summary>
    /// Set once the whole tree stands, and the starting point of path lookups. It stays null when
    /// reading a data asset, which is how FindPath knows there are no objects.
    /// </summary>
    private SceneObject? root;
    /// <summary>
    /// Counts across the whole tree, not per level, and is never reset.
    /// </summary>
    private int objectCount;

    public TemplateReader(EngineLoop loop, string asset, IAssetResolver? assets, Dictionary<(string, string), Sprite>? sharedSprites = null)
    {
        this.loop = loop;
        this.asset = asset;
        this.assets = assets;
        sprites = sharedSprites ?? new Dictionary<(string, string), Sprite>();
    }

    public static SceneObject Read(EngineLoop loop, string asset, byte[] json, IAssetResolver? assets = null,
        Dictionary<(string, string), Sprite>? sharedSprites = null)
    {
        // The document has to outlive both passes, because the queued fields still point into it;
        // it is released when Read returns or throws.
        using var doc = ContentJson.Parse(asset, json);
        return new TemplateReader(loop, asset, assets, sharedSprites).Read(doc.RootElement);
    }

    public SceneObject Read(JsonElement json)
    {
        var at = new ContentPath(asset);
        if (json.ValueKind != JsonValueKind.Object) throw at.Error("a template must be a JSON object");
        root = ReadObject(json, null, "", at);
        // Runs only after the last object exists. A component on the first child can therefore
        // refer to the last child, which would not be found if fields were set during ReadObject.
        foreach (var (component, fields, place) in pendingFields) ReadFields(component, fields, place);
        return root;
    }

    /// <summary>
    /// The match is exact and case-sensitive, so a misspelt key such as "Children" is an error
    /// instead of a silently dropped subtree.
    /// </summary>
    private static readonly string[] objectKeys = ["name", "active", "layer", "rect", "components", "children"];

    /// <summary>
    /// Makes one object and recurses into its children. The path argument is the reference path
    /// from the root and leaves out the root's name: "" for the root, "Panel" for its child,
    /// "Panel/Button" below that. The at argument is the position in the JSON, used for errors
    /// until the name is known.
    /// </summary>
    private SceneObject ReadObject(JsonElement json, SceneObject? parent, string path, ContentPath at)
    {
        // Counted before the object is made: the 20,000th passes and the 20,001st throws.
        if (++objectCount > MaxObjects) throw at.Error($"more than {MaxObjects} objects");
        foreach (var p in json.EnumerateObject())
            if (Array.IndexOf(objectKeys, p.Name) < 0) throw at.Error($"unknown object key \"{p.Name}\"");
        var name = ContentJson.OptionalString(json, "name", at) ?? "Object";
        // Paths join names with '/', so a name containing one could not be told apart from two
        // nested objects.
        if (name.Contains('/')) throw at.Error($"object name \"{name}\" contains '/'");
        var obj = new SceneObject(loop, name, detached: true);
        obj.SetActiveSelfRaw(ContentJson.OptionalBool(json, "active", true, at));
        if (ContentJson.OptionalString(json, "layer", at) is { } layer)
        {
            var index = LayerMask.NameToLayer(layer);
            if (index < 0) throw at.Field("layer").Error($"no free layer for \"{layer}\"");
            obj.Layer = index;
        }
        if (parent is not null) obj.Transform.AttachRaw(parent.Transform, null);
        // From here errors show the readable path rather than the index: a child first reported as
        // "Menu.children[0]" becomes "Panel". The root, whose path is empty, is shown by its name.
        var here = at.At(path.Length == 0 ? name : path);
        if (json.TryGetProperty("rect", out var rect)) ReadRect(obj.Transform, rect, here.Field("rect"));
        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw here.Field("components").Error("expected an array");
            var i = 0;
            // Components are queued before the children are visited, so fields are later applied
            // parent first, in file order.
            foreach (var c in components.EnumerateArray()) AddComponent(obj, c, here, i++);
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw here.Field("children").Error("expected an array");
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                var childAt = here.Index("children", i++);
                if (child.ValueKind != JsonValueKind.Object) throw childAt.Error("expected an object");
                // The name is read here as well as in the recursive call, because the child's path
                // is needed to make that call. Both places must use the same "Object" default, or
                // error paths would stop matching the real names.
                var childName = ContentJson.OptionalString(child, "name", childAt) ?? "Object";
                ReadObject(child, obj, path.Length == 0 ? childName : $"{path}/{childName}", childAt);
            }
        }
        return obj;
    }

    /// <summary>
    /// Applies the keys in file order; a key that is absent leaves the transform's current value
    /// alone.
    /// </summary>
    private static void ReadRect(RectTransform t, JsonElement json, ContentPath at)
    {
        if (json.ValueKind != JsonValueKind.Object) throw at.Error("expected an object");
        foreach (var p in json.EnumerateObject())
        {
            var place = at.Field(p.Name);
            switch (p.Name)
            {
                case "anchorMin": t.AnchorMin = ContentJson.ReadVector2(p.Value, place); break;
                case "anchorMax": t.AnchorMax = ContentJson.ReadVector2(p.Value, place); break;
                case "pivot": t.Pivot = ContentJson.ReadVector2(p.Value, place); break;
                case "anchoredPosition": t.AnchoredPosition = ContentJson.ReadVector2(p.Value, place); break;
                case "sizeDelta": t.SizeDelta = ContentJson.ReadVector2(p.Value, place); break;
                // Rotation is a single number, the angle around z; x and y are set to 0.
                case "rotation": t.LocalEulerAngles = new Vector3(0, 0, ContentJson.Float(p.Value, place)); break;
                // The fallback z is 1, so [2, 2] becomes (2, 2, 1) and does not flatten the
                // object.
                case "scale": t.LocalScale = ContentJson.ReadVector3(p.Value, place, 1); break;
                default: throw place.Error($"unknown rect key \"{p.Name}\"");
            }
        }
    }

    /// <summary>
    /// Creates the component and puts it on the object at once, but only queues its fields. Later
    /// lookups can then find the component before any field has been set.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement json, ContentPath objectAt, int index)
    {
        var at = objectAt.Index("components", index);
        if (json.ValueKind != JsonValueKind.Object) throw at.Error("expected an object");
        var typeName = ContentJson.RequiredString(json, "type", at);
        var type = ComponentRegistry.Resolve(typeName) ?? throw at.Error($"unknown component type \"{typeName}\"");
        // Once the type is known, errors read like "Panel/Button (Button)" instead of
        // "Panel/Button.components[0]".
        var here = objectAt.At($"{objectAt.Path} ({typeName})");
        foreach (var p in json.EnumerateObject())
            if (p.Name is not ("type" or "enabled" or "fields")) throw here.Error($"unknown component key \"{p.Name}\"");
        Component component;
        // Reflection wraps an exception thrown by the constructor, so the message is taken from
        // the inner one.
        try { component = (Component)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException ex) { throw here.Error($"{typeName} could not be made: {ex.InnerException?.Message}", ex); }
        component.Attach(obj);
        // The order of this list follows the file and decides which component wins when a
        // reference or binding fits several.
        obj.components.Add(component);
        var enabled = ContentJson.OptionalBool(json, "enabled", true, here);
        // Only a Behaviour can be disabled. For other components "enabled": true is accepted as
        // having no effect, while false is an error because it could not be honoured.
        if (component is Behaviour behaviour) behaviour.SetEnabledRaw(enabled);
        else if (!enabled) throw here.Field("enabled").Error($"{typeName} has no enabled flag");
        if (json.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw here.Field("fields").Error("expected an object");
            pendingFields.Add((component, fields, here));
        }
    }

    /// <summary>
    /// Serves components, records and data assets alike. Values go straight into the fields by
    /// reflection, so property setters do not run, and fields the JSON does not mention keep what
    /// the constructor gave them.
    /// </summary>
    private void ReadFields(object target, JsonElement fields, ContentPath at)
    {
        var type = target.GetType();
        // Components use the field set of ObjectCopier; other targets use the rules in
        // RecordFields.
        var all = type.IsSubclassOf(typeof(Component)) ? ObjectCopier.SerializedFields(type) : RecordFields(type);
        foreach (var p in fields.EnumerateObject())
        {
            var field = FindField(all, p.Name) ?? throw at.Field(p.Name).Error($"{type.Name} has no serialized field \"{p.Name}\"");
            field.SetValue(target, ReadValue(p.Value, field.FieldType, at.Field(p.Name)));
        }
    }

    /// <summary>The field of that name, or of that name with a leading underscore (the engine's own widgets).</summary>
    private static FieldInfo? FindField(FieldInfo[] fields, string name)
    {
        // Exact names are tried over the whole list before underscored ones, so "color" picks a
        // field color even if _color comes earlier, and falls back to _color only when there is no
        // color.
        foreach (var f in fields)
            if (f.Name == name) return f;
        foreach (var f in fields)
            if (f.Name.Length == name.Length + 1 && f.Name[0] == '_' && f.Name.AsSpan(1).SequenceEqual(name)) return f;
        return null;
    }

    /// <summary>
    /// Settable fields are the public ones and the non-public ones starting with an underscore,
    /// without readonly and compiler-generated fields. A private _count can thus be set as "count"
    /// or "_count", but a private count cannot.
    /// </summary>
    private static FieldInfo[] RecordFields(Type type)
        => type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && (f.IsPublic || f.Name.StartsWith('_')) && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .ToArray();

    /// <summary>
    /// Converts one JSON value to the given type. The type tests run in order and the first match
    /// wins, so a new case must stand before any broader one that would also accept its type. Null
    /// comes back only for a JSON null.
    /// </summary>
    private object? ReadValue(JsonElement v, Type type, ContentPath at)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable values; for a plain int or struct it is an
            // error, not a default.
            if (type.IsValueType && nullable is null) throw at.Error($"null is not a {type.Name}");
            return null;
        }
        // From here an int? is treated as an int; reflection accepts the boxed int for the
        // nullable field.
        type = nullable ?? type;

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw at.Error($"expected a string, got {ContentJson.Show(v)}");
        if (type == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw at.Error($"expected true or false, got {ContentJson.Show(v)}") };
        // Fractions and values out of range are refused, not rounded: 1.5 and 3000000000 both fail
        // for an int.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw at.Error($"expected an int, got {ContentJson.Show(v)}");
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw at.Error($"expected an integer, got {ContentJson.Show(v)}");
        if (type == typeof(float)) return ContentJson.Float(v, at);
        if (type == typeof(double)) return (double)ContentJson.Float(v, at);
        if (type.IsEnum) return ReadEnum(v, type, at);
        if (type == typeof(Vector2)) return ContentJson.ReadVector2(v, at);
        if (type == typeof(Vector3)) return ContentJson.ReadVector3(v, at);
        if (type == typeof(Vector4)) return ContentJson.ReadVector4(v, at);
        if (type == typeof(Color)) return ContentJson.ReadColor(v, at);
        if (type == typeof(Rect)) return ContentJson.ReadRect(v, at);
        if (type == typeof(LayerMask)) return ReadLayerMask(v, at);
        if (type == typeof(AnimationCurve)) return ReadCurve(v, at);
        if (type == typeof(Sprite)) return ReadSprite(v, at);
        if (type == typeof(SceneObject)) return ReadObjectReference(v, at);
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponentReference(v, type, at);
        if (type == typeof(ActionEvent)) return ReadEvent(v, new ActionEvent(), null, at);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ActionEvent<>))
        {
            // The argument type is known only at run time, so the call list is fetched by
            // reflection. This relies on ActionEvent<> naming its property PersistentCalls, as
            // ActionEvent does.
            var e = Activator.CreateInstance(type)!;
            var calls = (List<PersistentCall>)type.GetProperty(nameof(ActionEvent.PersistentCalls))!.GetValue(e)!;
            // The event's own argument type is passed on, so a binding without "arg" may also name
            // a method that takes that type.
            ReadBindings(v, calls, type.GetGenericArguments()[0], at);
            return e;
        }
        if (type.IsArray) return ReadArray(v, type.GetElementType()!, at);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, type, at);
        if (AssetTypes.IsAsset(type)) return ReadAsset(v, type, at);
        // Tested before the data asset case, so a serializable type that would pass both tests is
        // read inline, field by field.
        if (IsRecord(type)) return ReadRecord(v, type, at);
        // A data asset type is accepted only in the {"asset": name} form; an inline object falls
        // through to the error below.
        if (IsDataAsset(type) && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _)) return ReadAsset(v, type, at);
        throw at.Error($"a field of type {type.Name} cannot be set from content");
    }

    private static object ReadEnum(JsonElement v, Type type, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.String) throw at.Error($"expected a {type.Name} name, got {ContentJson.Show(v)}");
        var text = v.GetString()!;
        // Comparing against the names first keeps out what Enum.Parse alone would allow, such as
        // "3" or "A, B".
        foreach (var name in Enum.GetNames(type))
            if (name == text) return Enum.Parse(type, name);
        throw at.Error($"\"{text}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private static LayerMask ReadLayerMask(JsonElement v, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error("expected a list of layer names");
        var names = new List<string>();
        foreach (var item in v.EnumerateArray())
            names.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw at.Error("expected a layer name"));
        return new LayerMask(LayerMask.GetMask(names.ToArray()));
    }

    private static AnimationCurve ReadCurve(JsonElement v, ContentPath at)
    {
        var keys = new List<Keyframe>();
        var i = 0;
        foreach (var key in ContentJson.Required(v, "keys", at).EnumerateArray())
        {
            // Tangents are optional: [0, 1] gives time 0, value 1 and both tangents 0.
            var f = ContentJson.Floats(key, 2, 4, at.Index("keys", i++));
            keys.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
        }
        // Key lists the curve itself refuses are reported with their place in the template.
        try { return new AnimationCurve(keys.ToArray()); }
        catch (ArgumentException ex) { throw at.Error(ex.Message); }
    }

    /// <summary>
    /// Accepts three sources: a texture asset, from which a sprite is created for each reference; a
    /// primitive, looked up at once; or an atlas tag and sprite name, shared through the
    /// dictionary.
    /// </summary>
    private Sprite ReadSprite(JsonElement v, ContentPath at)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _))
        {
            var texture = (Texture2D)ReadAsset(v, typeof(Texture2D), at);
            return Sprite.Create(texture);
        }
        var tag = ContentJson.RequiredString(v, "atlas", at);
        var name = ContentJson.RequiredString(v, "sprite", at);
        // Primitive names are checked here and an unknown one fails the read. For other atlases
        // the outcome of TryBind is not checked.
        if (tag == SpriteAtlasManager.PrimitivesTag)
            return PrimitiveSprites.Atlas.GetSprite(name) ?? throw at.Error($"no primitive sprite \"{name}\" (one of {string.Join(", ", PrimitiveSprites.Names)})");
        if (!sprites.TryGetValue((tag, name), out var sprite))
        {
            sprite = new Sprite(tag, name);
            sprites[(tag, name)] = sprite;
            sprite.TryBind();
        }
        return sprite;
    }

    private SceneObject ReadObjectReference(JsonElement v, ContentPath at)
    {
        // The "asset" form yields another template's object, while "ref" stays within this one.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _)) return (SceneObject)ReadAsset(v, typeof(SceneObject), at);
        var path = ContentJson.RequiredString(v, "ref", at);
        return FindPath(path, at);
    }

    private SceneObject FindPath(string path, ContentPath at)
    {
        // Reached with no root only through ReadDataAsset, since Read sets it before any field is
        // applied.
        if (root is null) throw at.Error($"a data asset has no objects to refer to (\"{path}\")");
        if (path is "" or ".") return root;
        var t = root.Transform.Find(path) ?? throw at.Error($"no object \"{path}\" in the template");
        return t.SceneObject;
    }

    private Component ReadComponentReference(JsonElement v, Type type, ContentPath at)
    {
        var path = ContentJson.RequiredString(v, "ref", at);
        var obj = FindPath(path, at);
        // Without "component" the field's own type is searched for, and the first component in
        // list order that fits is taken, subclasses included.
        var want = type;
        if (ContentJson.OptionalString(v, "component", at) is { } named)
        {
            want = ComponentRegistry.Resolve(named) ?? (named == nameof(RectTransform) ? typeof(RectTransform) : null)
                ?? throw at.Error($"unknown component type \"{named}\"");
            // Checked here so a mismatch is reported with its place, instead of failing inside the
            // reflection call that sets the field.
            if (!type.IsAssignableFrom(want)) throw at.Error($"{named} is not a {type.Name}");
        }
        foreach (var c in obj.components)
            if (want.IsInstanceOfType(c)) return c;
        throw at.Error($"object \"{path}\" has no {want.Name}");
    }

    private ActionEvent ReadEvent(JsonElement v, ActionEvent e, Type? dynamicType, ContentPath at)
    {
        ReadBindings(v, e.PersistentCalls, dynamicType, at);
        return e;
    }

    /// <summary>Bindings: each names a target object (and optionally which component), a method and an optional constant argument.</summary>
    private void ReadBindings(JsonElement v, List<PersistentCall> calls, Type? dynamicType, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error("expected a list of bindings");
        var i = 0;
        foreach (var b in v.EnumerateArray())
        {
            var here = at.Item(i++);
            foreach (var p in b.EnumerateObject())
                if (p.Name is not ("target" or "method" or "arg" or "component")) throw here.Error($"unknown binding key \"{p.Name}\"");
            var path = ContentJson.RequiredString(b, "target", here);
            var method = ContentJson.RequiredString(b, "method", here);
            var obj = FindPath(path, here.Field("target"));
            Type? only = null;
            if (ContentJson.OptionalString(b, "component", here) is { } named)
                only = ComponentRegistry.Resolve(named) ?? throw here.Field("component").Error($"unknown component type \"{named}\"");
            // A present "arg" is kept apart from a missing one even when it is null, because the
            // two take different branches in Bind.
            var hasArg = b.TryGetProperty("arg", out var arg);
            calls.Add(Bind(obj, only, method, hasArg ? arg : null, dynamicType, path, here));
        }
    }

    /// <summary>
    /// Looks through the components in order and returns the first method that fits. Without "arg"
    /// that is a method with no parameters, or one whose single parameter accepts dynamicType. With
    /// "arg" it is a method whose single parameter type can be read from the value, so among
    /// overloads 1.5 passes over an int parameter and matches a float one.
    /// </summary>
    private PersistentCall Bind(SceneObject obj, Type? only, string method, JsonElement? arg, Type? dynamicType, string path, ContentPath at)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in obj.components)
        {
            if (only is not null && !only.IsInstanceOfType(c)) continue;
            foreach (var m in c.GetType().GetMethods(flags))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (arg is null && ps.Length == 0) return new PersistentCall(c, method);
                if (arg is null && ps.Length == 1 && dynamicType is not null && ps[0].ParameterType.IsAssignableFrom(dynamicType))
                    return new PersistentCall(c, method);
                if (arg is { } a && ps.Length == 1 && TryReadArgument(a, ps[0].ParameterType, at, out var value))
                    return new PersistentCall(c, method, value);
            }
        }
        var what = arg is null ? dynamicType is null ? "no argument" : $"a {dynamicType.Name}" : $"the argument {ContentJson.Show(arg.Value)}";
        throw at.Error($"no method \"{method}\" taking {what} on \"{(path.Length == 0 ? root!.Name : path)}\"");
    }

    private bool TryReadArgument(JsonElement arg, Type type, ContentPath at, out object? value)
    {
        try
        {
            value = ReadValue(arg, type, at.Field("arg"));
            // Null never counts as a match, so "arg": null ends in Bind's "no method" error.
            return value is not null;
        }
        catch (ContentException)
        {
            // A failed read only means that this overload does not fit. The search goes on, and
            // Bind reports the problem if nothing matches.
            value = null;
            return false;
        }
    }

    private Array ReadArray(JsonElement v, Type element, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error($"expected a list, got {ContentJson.Show(v)}");
        var array = Array.CreateInstance(element, v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray()) { array.SetValue(ReadValue(item, element, at.Item(i)), i); i++; }
        return array;
    }

    private IList ReadList(JsonElement v, Type listType, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error($"expected a list, got {ContentJson.Show(v)}");
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        // Each item goes back through ReadValue with the element type, so lists may hold records,
        // references or further lists, and errors carry the item's index.
        foreach (var item in v.EnumerateArray()) list.Add(ReadValue(item, element, at.Item(i++)));
        return list;
    }

    private object ReadAsset(JsonElement v, Type type, ContentPath at)
    {
        var name = ContentJson.RequiredString(v, "asset", at);
        if (assets is null) throw at.Error($"asset \"{name}\" cannot be resolved: the template has no bundle");
        // Passes this asset's name along as the requester.
        try { return assets.ResolveAsset(name, type, asset); }
        catch (ContentException ex) when (ex.Asset != asset) { throw at.Error($"asset \"{name}\": {ex.Message}", ex); }
        catch (ContentException ex) { throw at.Error(ex.Reason, ex); }
    }

    /// <summary>Plain serializable records and structs: made fresh and filled field by field.</summary>
    private object ReadRecord(JsonElement v, Type type, ContentPath at)
    {
        if (v.ValueKind != JsonValueKind.Object) throw at.Error($"expected an object for {type.Name}, got {ContentJson.Show(v)}");
        // A struct is boxed here, and ReadFields sets the fields inside that box, so the filled
        // value is the one returned.
        var value = Activator.CreateInstance(type)!;
        ReadFields(value, v, at);
        return value;
    }

    /// <summary>
    /// Remembers the reflection test for each type. It is static and shared by all readers, hence
    /// the concurrent dictionary.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> recordTypes = new();

    /// <summary>
    /// Reads a data asset (".asset"): {"fields": {name: value}} into a fresh instance of <paramref name="type"/>, the
    /// type of the field that refers to it. Its values may refer to other assets, never to objects.
    /// </summary>
    public static object ReadDataAsset(EngineLoop loop, string asset, byte[] json, Type type, IAssetResolver? assets)
    {
        using var doc = ContentJson.Parse(asset, json);
        var at = new ContentPath(asset);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw at.Error("a data asset must be a JSON object");
        // Only "fields" is allowed at the top level; leaving it out gives an instance with its
        // constructor defaults.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Name != "fields") throw at.Error($"unknown data asset key \"{p.Name}\"");
        var value = Activator.CreateInstance(type)!;
        if (doc.RootElement.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw at.Field("fields").Error("expected an object");
            // Fields are applied directly, without the queue, as there is no tree to wait for.
            // This reader gets its own sprite dictionary, so sprites are shared within this asset
            // only.
            new TemplateReader(loop, asset, assets).ReadFields(value, fields, at);
        }
        return value;
    }

    /// <summary>Plain classes content keeps as shared assets (a database of portraits, say): made fresh, filled by field.</summary>
    internal static bool IsDataAsset(Type type)
        => type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null && type.Assembly != typeof(object).Assembly
           && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && !AssetTypes.IsAsset(type);

    /// <summary>
    /// The attribute must be on the type itself, not inherited. Types from the core library are
    /// excluded because many are marked serializable without being content records. A class needs a
    /// public parameterless constructor, since ReadRecord creates it that way; a struct does not.
    /// </summary>
    internal static bool IsRecord(Type type) => recordTypes.GetOrAdd(type, static type
        => type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && !type.IsEnum && type.Assembly != typeof(object).Assembly
           && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null));
}
