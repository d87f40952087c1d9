namespace Tamsel.GameTests.Harness;

/// <summary>
/// The harness's own small levels, written for the shell's behaviour rather than for play: one with win and fail
/// animations that end in their messages, and one whose controls schedule their win or failure for later (a
/// delayed call, a routine, a tween), so disposal in the middle can be seen.
/// </summary>
public static class FixtureLevels
{
    public const string Animated = "animated_button";
    public const string Delayed = "delayed_button";
    public const string NoTemplate = "no_template";
    public const string FourTips = "four_tips";

    /// <summary>Seconds of the win and fail clips.</summary>
    public const float WinClipSeconds = 0.5f;
    public const float FailClipSeconds = 0.6f;

    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Bundles { get; } = new Dictionary<string, IReadOnlyDictionary<string, string>>
    {
        [Animated] = new Dictionary<string, string>
        {
            [Animated + ".prefab"] = AnimatedTemplate,
            ["win.controller"] = """
                { "parameters": [ { "name": "Win", "type": "Trigger" } ], "defaultState": "Idle",
                  "states": [ { "name": "Idle" }, { "name": "Win", "clip": "win.anim" } ],
                  "transitions": [ { "from": "Idle", "to": "Win", "conditions": [ { "parameter": "Win" } ] } ] }
                """,
            ["win.anim"] = $$"""
                { "length": {{WinClipSeconds}}, "curves": [ { "path": "", "property": "Scale", "keys": [ [0, 1, 1], [{{WinClipSeconds}}, 1.3, 1.3] ] } ],
                  "events": [ { "time": {{WinClipSeconds}}, "method": "SendEvent", "arg": "LevelWinAnimationFinished" } ] }
                """,
            // The fail clip plays from the default state each time its animator is enabled, and switches the
            // animator off at its end so that the next failure plays it again.
            ["fail.controller"] = """{ "defaultState": "Fail", "states": [ { "name": "Fail", "clip": "fail.anim" } ] }""",
            ["fail.anim"] = $$"""
                { "length": {{FailClipSeconds}}, "curves": [ { "path": "", "property": "Alpha", "component": "Image", "keys": [ [0, 1], [{{FailClipSeconds}}, 0.2] ] } ],
                  "events": [ { "time": {{FailClipSeconds}}, "method": "SendEvent", "arg": "LevelFailAnimationFinished" },
                              { "time": {{FailClipSeconds}}, "method": "DisableAnimator" } ] }
                """,
        },
        [Delayed] = new Dictionary<string, string> { [Delayed + ".prefab"] = DelayedTemplate },
        [NoTemplate] = new Dictionary<string, string> { ["readme.txt"] = "a bundle without a level template" },
        [FourTips] = new Dictionary<string, string> { [FourTips + ".prefab"] = FourTipsTemplate },
    };

    /// <summary>Rows added to the shipped dependency table.</summary>
    public static IReadOnlyList<(string Level, string Dependencies)> Dependencies { get; } =
    [
        (Animated, "ui_sprites"),
        (Delayed, "ui_sprites;missing_sprites"),
        (FourTips, "ui_sprites"),
    ];

    /// <summary>The label text of the tip at that index of <see cref="FourTips"/>.</summary>
    public static string TipText(int index) => "tip number " + (index + 1);

    // Four tips, each a label with its number, switched off in the level as tip contents are; a winning button.
    private static string Tip(int index) => $$"""
        { "name": "Tip{{index}}", "active": false, "rect": { "sizeDelta": [700, 160] },
          "components": [ { "type": "GameLevelTip" } ],
          "children": [ { "name": "Text", "components": [ { "type": "TextLabel", "fields": { "text": "{{TipText(index)}}" } } ] } ] }
        """;

    private static string FourTipsTemplate => $$"""
        { "name": "{{FourTips}}", {{Stretch}},
          "components": [ { "type": "GameLevel", "fields": { "Tips": [ { "ref": "Tip0" }, { "ref": "Tip1" }, { "ref": "Tip2" }, { "ref": "Tip3" } ] } } ],
          "children": [ {{Control("WinButton", 0, "FinishLevel")}}, {{Tip(0)}}, {{Tip(1)}}, {{Tip(2)}}, {{Tip(3)}} ] }
        """;

    private const string Stretch = """ "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } """;

    private static string Control(string name, float y, string method) => $$"""
        { "name": "{{name}}", "rect": { "sizeDelta": [400, 160], "anchoredPosition": [0, {{y}}] },
          "components": [ { "type": "Image" }, { "type": "Button", "fields": { "onClick": [ { "target": "", "method": "{{method}}" } ] } } ] }
        """;

    private static string AnimatedTemplate => $$"""
        { "name": "{{Animated}}", {{Stretch}},
          "components": [
            { "type": "Image" },
            { "type": "GameLevel", "fields": {
                "WinNote": "note_animated",
                "LevelWinAnimator": { "ref": "WinAnimation", "component": "Animator" }, "LevelWinAnimatorTrigger": "Win",
                "LevelFailAnimator": { "ref": "FailAnimation", "component": "Animator" },
                "ActivateOnWin": [ { "ref": "Confetti" }, null ], "DeactivateOnWin": [ { "ref": "FailButton" } ] } } ],
          "children": [
            {{Control("WinButton", 400, "FinishLevel")}},
            {{Control("FailButton", -400, "LevelFailed")}},
            {{Control("RestartButton", -700, "ResetLevel")}},
            { "name": "Confetti", "active": false },
            { "name": "WinAnimation", "components": [ { "type": "Animator", "enabled": false, "fields": { "controller": { "asset": "win.controller" } } }, { "type": "AnimationEventActions" } ] },
            { "name": "FailAnimation", "components": [ { "type": "Image" }, { "type": "Animator", "enabled": false, "fields": { "controller": { "asset": "fail.controller" } } }, { "type": "AnimationEventActions" } ] }
          ] }
        """;

    private static string DelayedTemplate => $$"""
        { "name": "{{Delayed}}", {{Stretch}},
          "components": [ { "type": "Image" }, { "type": "DelayedLevel" } ],
          "children": [
            {{Control("FailLater", 600, "FailLater")}},
            {{Control("WinLater", 300, "WinLater")}},
            {{Control("WinByRoutine", 0, "WinByRoutine")}},
            {{Control("WinByTween", -300, "WinByTween")}}
          ] }
        """;
}
