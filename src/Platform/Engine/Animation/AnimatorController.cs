/*
 * Turns a controller's JSON into a checked, read-only description of states, parameters and
 * transitions, which `Animator` then plays. `Parse` reads parameters first, then states, then
 * transitions, because each step checks names against the ones before it; `ReadCondition` does
 * this for single conditions. The first mistake throws an error that carries its place in the
 * content. `Animator` depends on these checks when it looks up default and target states without
 * testing for null. The current state, time and parameter values are kept in `Animator`, not here.
 */
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// The member names are also the spellings accepted in content, matched with case.
/// </summary>
public enum AnimatorParameterType { Trigger, Bool, Float, Int }

/// <summary>A state: a clip (or none), a speed, and optionally a float parameter that sets its normalized time.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed, bool Loop, string? TimeParameter)
{
    /// <summary>
    /// Computed once at construction, so lookups by hash need not hash the name again.
    /// </summary>
    public int Hash { get; } = Animator.StringToHash(Name);
    /// <summary>
    /// Seconds of the clip itself, not scaled by `Speed`; 0 for a state without a clip.
    /// </summary>
    public float Length => Clip?.Length ?? 0;
}

/// <summary>One test of a transition: a trigger that is set, a bool with a value, a number above, below or equal to a threshold.</summary>
public sealed record AnimatorCondition(string Parameter, string Mode, float Threshold);

/// <summary>A transition from a state (or from any state when <see cref="From"/> is null), on conditions or at the clip's end.</summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, bool AtEnd);

/// <summary>
/// States, parameters and transitions of an animator (layer 0). Content gives it as a ".controller" asset:
/// {"parameters": [{"name", "type", "default"?}], "defaultState", "states": [{"name", "clip"?, "speed"?, "loop"?,
/// "timeParameter"?}], "transitions": [{"from" (a state or "Any"), "to", "conditions"?: [{"parameter", "is"? | "greater"? |
/// "less"? | "equals"?}], "atEnd"?}]}. Clips are assets of the same bundle.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Stores what it is given, unchecked and uncopied; the rules on names are enforced in `Parse`.
    /// </summary>
    internal AnimatorController(string name, Dictionary<string, (AnimatorParameterType Type, float Default)> parameters,
        AnimatorState[] states, string defaultState, AnimatorTransition[] transitions)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        DefaultState = defaultState;
        Transitions = transitions;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public string DefaultState { get; }
    /// <summary>
    /// Order matters: `Animator` takes the first transition that fits, so content sets priority by
    /// position.
    /// </summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>
    /// Case-sensitive; null when no state has the name.
    /// </summary>
    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// If two names shared a hash, the earlier state would be returned.
    /// </summary>
    public AnimatorState? FindState(int hash) => States.FirstOrDefault(s => s.Hash == hash);

    /// <summary>
    /// `clips` may be null as long as no state names a clip.
    /// </summary>
    internal static AnimatorController Parse(string asset, byte[] json, IAssetResolver? clips)
    {
        using var doc = ContentJson.Parse(asset, json);
        var root = doc.RootElement;
        var at = new ContentPath(asset);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a controller must be a JSON object");

        var parameters = new Dictionary<string, (AnimatorParameterType, float)>(StringComparer.Ordinal);
        if (root.TryGetProperty("parameters", out var ps))
        {
            var i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                var here = at.Index("parameters", i++);
                var name = ContentJson.RequiredString(p, "name", here);
                var typeName = ContentJson.RequiredString(p, "type", here);
                // `Enum.TryParse` also accepts number text, so "2" would pass as Float; the second
                // test turns it away.
                if (!Enum.TryParse<AnimatorParameterType>(typeName, out var type) || int.TryParse(typeName, out _))
                    throw here.Field("type").Error($"\"{typeName}\" is not a parameter type (Trigger, Bool, Float, Int)");
                var value = 0f;
                // Booleans become 1 and 0 because `Animator` holds every parameter as a float.
                // Without a default the value is 0.
                if (p.TryGetProperty("default", out var d))
                    value = d.ValueKind switch { JsonValueKind.True => 1, JsonValueKind.False => 0, _ => ContentJson.Float(d, here.Field("default")) };
                if (!parameters.TryAdd(name, (type, value))) throw here.Error($"parameter \"{name}\" appears twice");
            }
        }

        var states = new List<AnimatorState>();
        var si = 0;
        foreach (var s in ContentJson.Required(root, "states", at).EnumerateArray())
        {
            var here = at.Index("states", si++);
            var name = ContentJson.RequiredString(s, "name", here);
            // `FindState` returns the first match, so a second state of the same name could never
            // be reached by name.
            if (states.Any(x => x.Name == name)) throw here.Error($"state \"{name}\" appears twice");
            AnimationClip? clip = null;
            if (ContentJson.OptionalString(s, "clip", here) is { } clipName)
            {
                if (clips is null) throw here.Field("clip").Error($"clip \"{clipName}\" cannot be resolved: the controller has no bundle");
                try { clip = (AnimationClip)clips.ResolveAsset(clipName, typeof(AnimationClip), asset); }
                catch (ContentException ex) { throw here.Field("clip").Error(ex.Message, ex); }
            }
            var speed = s.TryGetProperty("speed", out var sp) ? ContentJson.Float(sp, here.Field("speed")) : 1f;
            // The state's own setting overrides the clip's; with neither, it does not loop.
            var loop = ContentJson.OptionalBool(s, "loop", clip?.Loop ?? false, here);
            var timeParameter = ContentJson.OptionalString(s, "timeParameter", here);
            // `Animator` clamps this parameter to 0..1 as a position in the clip, so it must be
            // declared, and as a Float.
            if (timeParameter is not null && (!parameters.TryGetValue(timeParameter, out var tp) || tp.Item1 != AnimatorParameterType.Float))
                throw here.Field("timeParameter").Error($"\"{timeParameter}\" is not a float parameter");
            states.Add(new AnimatorState(name, clip, speed, loop, timeParameter));
        }
        // Has to come before the next step, which falls back to the first state when no default is
        // named.
        if (states.Count == 0) throw at.Field("states").Error("a controller needs a state");
        var defaultState = ContentJson.OptionalString(root, "defaultState", at) ?? states[0].Name;
        if (states.All(s => s.Name != defaultState)) throw at.Field("defaultState").Error($"no state \"{defaultState}\"");

        var transitions = new List<AnimatorTransition>();
        if (root.TryGetProperty("transitions", out var ts))
        {
            var i = 0;
            foreach (var t in ts.EnumerateArray())
            {
                var here = at.Index("transitions", i++);
                var from = ContentJson.RequiredString(t, "from", here);
                var to = ContentJson.RequiredString(t, "to", here);
                // "Any" is tested before the state names, so as a source it means every state,
                // even if one is called that.
                if (from != "Any" && states.All(s => s.Name != from)) throw here.Field("from").Error($"no state \"{from}\"");
                if (states.All(s => s.Name != to)) throw here.Field("to").Error($"no state \"{to}\"");
                var atEnd = ContentJson.OptionalBool(t, "atEnd", false, here);
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    var k = 0;
                    foreach (var c in cs.EnumerateArray()) conditions.Add(ReadCondition(c, parameters, here.Index("conditions", k++)));
                }
                // An empty condition list counts as fulfilled, so such a transition would be taken
                // on every frame spent in its source state.
                if (!atEnd && conditions.Count == 0) throw here.Error("a transition needs conditions or \"atEnd\"");
                // The clip-end search compares `From` with the current state's name, so a null
                // `From` would never match.
                if (from == "Any" && atEnd) throw here.Error("a transition from any state cannot wait for a clip's end");
                transitions.Add(new AnimatorTransition(from == "Any" ? null : from, to, conditions.ToArray(), atEnd));
            }
        }
        return new AnimatorController(Path.GetFileNameWithoutExtension(asset), parameters, states.ToArray(), defaultState, transitions.ToArray());
    }

    /// <summary>
    /// The first test found, in the order listed, is the only one read: {"greater": 1, "less": 5}
    /// keeps just "greater". A range therefore takes two conditions on the same parameter.
    /// </summary>
    private static AnimatorCondition ReadCondition(JsonElement c, Dictionary<string, (AnimatorParameterType Type, float)> parameters, ContentPath at)
    {
        var name = ContentJson.RequiredString(c, "parameter", at);
        if (!parameters.TryGetValue(name, out var p)) throw at.Field("parameter").Error($"no parameter \"{name}\"");
        foreach (var mode in new[] { "is", "greater", "less", "equals" })
        {
            if (!c.TryGetProperty(mode, out var v)) continue;
            if (mode == "is")
            {
                if (p.Type != AnimatorParameterType.Bool || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw at.Error($"\"is\" tests a bool parameter against true or false");
                // Stored as 1 or 0 to compare directly with the float that `SetBool` writes.
                return new AnimatorCondition(name, mode, v.GetBoolean() ? 1 : 0);
            }
            if (p.Type is not (AnimatorParameterType.Float or AnimatorParameterType.Int)) throw at.Error($"\"{mode}\" tests a number parameter");
            return new AnimatorCondition(name, mode, ContentJson.Float(v, at.Field(mode)));
        }
        // Naming a parameter without a test means "this trigger is set"; the other types must say
        // what they are compared with.
        if (p.Type != AnimatorParameterType.Trigger) throw at.Error($"\"{name}\" is a {p.Type}: say what it is tested against");
        return new AnimatorCondition(name, "trigger", 0);
    }
}
