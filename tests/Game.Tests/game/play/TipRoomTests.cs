using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>
/// Every level's tips, as the tip window shows them, get the window's breadth: a tip laid out in a narrow box wraps a
/// word to a line and spills over the window's edge and the level behind it.
/// </summary>
public sealed class TipRoomTests
{
    private static IReadOnlyList<string> PackagedLevels()
        => LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(ContentPaths.Root, LevelContent.ListFile(0)))).Skip(1).ToList();

    /// <summary>What is wrong with the room of each tip the window shows, or nothing.</summary>
    private static IEnumerable<string> Faults(string level, TipWindow window)
    {
        var inside = WorldRects.Of(window.Container!);
        var tips = window.Container!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<GameLevelTip>() is not null).ToList();
        if (tips.Count == 0) yield return $"{level}: no tip shown";
        foreach (var tip in tips)
        {
            var label = tip.GetComponentInChildren<TextLabel>()!;
            var room = WorldRects.Of(label.Transform);
            if (room.Width < inside.Width / 2 || room.XMin < inside.XMin - 1 || room.XMax > inside.XMax + 1)
                yield return $"{level}: \"{label.Text}\" laid out {room.XMin:0}..{room.XMax:0} in a window {inside.XMin:0}..{inside.XMax:0}";
        }
    }

    [Fact]
    public void TestEveryTipOfTheListIsLaidOutAcrossTheTipWindow()
    {
        var levels = PackagedLevels();
        using var p = new LevelPlay(levels);
        var faults = new List<string>();
        for (var number = 1; number <= levels.Count; number++)
        {
            var bundle = levels[number - 1];
            if (p.Level is not null) p.Quit();
            p.Step();
            p.Open(number);
            Assert.True(p.Host.StepUntil(() => p.Level?.Name == bundle && !p.PreloaderShown, 120), $"{bundle} did not load; in play: \"{p.Level?.Name}\"");
            var window = p.ShowTips(p.Level!.Tips.Length);
            faults.AddRange(Faults(bundle, window));
            p.HideTips();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
