using System.Runtime.CompilerServices;

namespace Tamsel.GameTests.Harness;

/// <summary>What a script shows of its level.</summary>
public enum ScriptKind
{
    /// <summary>Plays the level to its win; the whole-list playthrough plays these.</summary>
    Win,

    /// <summary>Fails the level and sees it reset.</summary>
    Fail,

    /// <summary>Anything else: edge cases, where a win leads.</summary>
    Other,
}

/// <summary>
/// A playthrough as named steps: actions, and waits with a frame budget that fail naming the step instead of
/// hanging. Scripts are values, so a table of them feeds one parameterised test.
/// </summary>
public sealed class LevelScript
{
    // Where each play stood when the script began, so a script can ask what happened since (several scripts play
    // one after another in the whole-list session).
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<int>> messagesAtStart = new();
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<int>> resetsAtMark = new();

    private readonly List<(string Name, Action<LevelPlay>? Act, Func<LevelPlay, bool>? Until, int Frames)> steps = new();
    private int openingSteps;

    private LevelScript(string bundle, string title, ScriptKind kind)
    {
        Bundle = bundle;
        Title = title;
        Kind = kind;
    }

    /// <summary>The bundle name of the level the script plays.</summary>
    public string Bundle { get; }

    public string Title { get; }

    public ScriptKind Kind { get; }

    /// <summary>The names of the steps, in order, the opening included.</summary>
    public IEnumerable<string> StepNames => steps.Select(s => s.Name);

    /// <summary>A script whose first steps open the named level and wait until it is in play.</summary>
    public static LevelScript Open(string levelName, string title) => Open(levelName, title, ScriptKind.Other);

    /// <summary>The level's win script, opening it first.</summary>
    public static LevelScript Win(string levelName, string title) => Open(levelName, title, ScriptKind.Win);

    /// <summary>The level's fail script, opening it first.</summary>
    public static LevelScript Fail(string levelName, string title) => Open(levelName, title, ScriptKind.Fail);

    private static LevelScript Open(string levelName, string title, ScriptKind kind)
    {
        var script = new LevelScript(levelName, title, kind)
            .Step("open " + levelName, p => p.Open(levelName))
            .Until(levelName + " loaded", p => p.Level is not null && !p.PreloaderShown, frames: 30);
        script.openingSteps = script.steps.Count;
        return script;
    }

    public LevelScript Step(string name, Action<LevelPlay> action)
    {
        steps.Add((name, action, null, 0));
        return this;
    }

    /// <summary>Runs frames until the condition holds; fails naming the step after <paramref name="frames"/>.</summary>
    public LevelScript Until(string name, Func<LevelPlay, bool> condition, int frames)
    {
        steps.Add((name, null, condition, frames));
        return this;
    }

    /// <summary>A condition that must already hold, with no frames run.</summary>
    public LevelScript Check(string name, Func<LevelPlay, bool> condition) => Until(name, condition, frames: 0);

    /// <summary>Waits until the game reports the level won: the win view's message, or after the final level the final popup's.</summary>
    public LevelScript UntilWon(int frames = 120) => Until("win reported", p => WinsSinceStart(p) > 0, frames);

    /// <summary>Wins reported since this script began on <paramref name="play"/>.</summary>
    public static int WinsSinceStart(LevelPlay play)
    {
        var from = messagesAtStart.TryGetValue(play, out var mark) ? mark.Value : 0;
        return play.Messages.Skip(from).Count(m => m is GameScreen.LevelWinMessage or GameScreen.FinalPopupMessage);
    }

    /// <summary>Notes the level resets so far on <paramref name="play"/>: a script's opening does, once its level has settled.</summary>
    public static void MarkResets(LevelPlay play) => resetsAtMark.AddOrUpdate(play, new StrongBox<int>(play.Resets));

    /// <summary>Level resets on <paramref name="play"/> since its last <see cref="MarkResets"/> (the start-up reset is behind it).</summary>
    public static int ResetsSinceMark(LevelPlay play) => play.Resets - (resetsAtMark.TryGetValue(play, out var at) ? at.Value : 0);

    /// <summary>Plays every step; <paramref name="afterStep"/> hears the name of each step once it is done.</summary>
    public void Run(LevelPlay play, Action<string>? afterStep = null) => Run(play, 0, afterStep);

    /// <summary>Plays the steps after the opening, on the level already in play (reached the way a player reaches it).</summary>
    public void RunOnLoadedLevel(LevelPlay play, Action<string>? afterStep = null)
    {
        if (play.Level?.Name != Bundle) Assert.Fail($"{Title}: the level in play is \"{play.Level?.Name}\", not \"{Bundle}\"");
        Run(play, openingSteps, afterStep);
    }

    private void Run(LevelPlay play, int first, Action<string>? afterStep)
    {
        messagesAtStart.AddOrUpdate(play, new StrongBox<int>(play.Messages.Count));
        foreach (var (name, act, until, frames) in steps.Skip(first))
        {
            if (act is not null) act(play);
            else if (!play.Host.StepUntil(() => until!(play), frames))
                Assert.Fail($"{Title}: step \"{name}\" did not happen within {frames} frames");
            afterStep?.Invoke(name);
        }
    }

    public override string ToString() => Title;
}
