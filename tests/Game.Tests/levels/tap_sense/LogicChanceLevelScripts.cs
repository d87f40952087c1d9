using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the switch-panel, coin, dice and clock levels.</summary>
public sealed class LogicChanceLevelScripts : ILevelScripts
{
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown: the scripts read their start state after that.
    private static LevelScript Win(string bundle, string title) => LevelScript.Win(bundle, title).Step("level started", p => p.Step(2));

    private static LevelScript Open(string bundle, string title) => LevelScript.Open(bundle, title).Step("level started", p => p.Step(2));

    public IEnumerable<LevelScript> Scripts => [.. SwitchPanels()];

    // ------------------------------------------------------------ switch panels

    private static bool[] Switches(LevelPlay p)
        => Enumerable.Range(1, 6).Select(i => Obj(p, $"Panel/Switch{i}").GetComponent<Toggle>()!.IsOn).ToArray();

    private static bool Reads(LevelPlay p, params int[] on) => Switches(p).SequenceEqual(Enumerable.Range(1, 6).Select(on.Contains));

    private static IEnumerable<LevelScript> SwitchPanels()
    {
        const string plan = "tap_toggle_map";
        yield return Win(plan, "tap_toggle_map wins once the panel looks like the plan, the plan's bulb lit")
            .Check("the panel as the template has it", p => Reads(p, 2, 4, 5) && !Shown(p, "Plan/LitBulb"))
            .Step("the top row as on the plan", p =>
            {
                p.Tap("Switch1");
                p.Tap("Switch2");
                p.Tap("Switch3");
            })
            .Check("half right is no win", p => Reads(p, 1, 3, 4, 5) && !Won(p) && p.LevelActive)
            .Step("one switch too many", p => p.Tap("Switch5"))
            .Check("still no win", p => Reads(p, 1, 3, 4) && !Won(p))
            .Step("the bottom row as on the plan", p =>
            {
                p.Tap("Switch4");
                p.Tap("Switch5");
                p.Tap("Switch6");
            })
            .Check("won on the last flip, the bulb on the plan lit", p => Reads(p, 1, 3, 5, 6) && Shown(p, "Plan/LitBulb") && !p.LevelActive)
            .UntilWon();

        yield return Open(plan, "tap_toggle_map puts its switches back on a restart")
            .Step("flip three", p =>
            {
                p.Tap("Switch1");
                p.Tap("Switch2");
                p.Tap("Switch6");
            })
            .Check("flipped", p => Reads(p, 1, 4, 5, 6))
            .Step("restart", p =>
            {
                p.Restart();
                p.Step(2);
            })
            .Check("as the template has it, no win", p => Reads(p, 2, 4, 5) && !Won(p));

        const string lighthouse = "tap_toggle_panel";
        yield return Win(lighthouse, "tap_toggle_panel wins on the note's code, the lighthouse lit")
            .Check("all off, the lamp dark", p => Reads(p) && !Shown(p, "Lighthouse/Light"))
            .Step("the first row of the note: 1 0 1", p =>
            {
                p.Tap("Switch1");
                p.Tap("Switch3");
            })
            .Check("no win yet", p => Reads(p, 1, 3) && !Won(p) && p.LevelActive)
            .Step("the second row: 1 1 0", p =>
            {
                p.Tap("Switch4");
                p.Tap("Switch5");
            })
            .Check("the lamp lights", p => Reads(p, 1, 3, 4, 5) && Shown(p, "Lighthouse/Light"))
            .UntilWon();
    }
}
