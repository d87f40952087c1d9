using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>The level map in the main scene: the avatar's walk to a newly reached level, and presses on its chips.</summary>
public sealed class MapControllerTests
{
    private static LevelPlay MapAt(int maxLevel) => new(Enumerable.Repeat("tap_big_button", 12).ToArray(), f =>
    {
        f.Prefs.SetInt("MaxLevel", maxLevel);
        f.Remote["mapEnabled"] = true;
    }, startScreen: true);

    private static MapController Map(LevelPlay p) => p.Scene.StartScreen.MapController!;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, was {actual}");

    private static bool IsNear(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

    private static Vector2 AvatarAt(LevelPlay p) => Flat(Map(p).levelAvatar!.Transform.Position);

    private static Vector2 ChipAt(LevelPlay p, int level) => Flat(Map(p).GetChipByLevel(level)!.Transform.Position);

    /// <summary>Where the chip of a level shows on the screen, through the map's camera.</summary>
    private static Vector2 OnScreen(LevelPlay p, int level)
    {
        var camera = Map(p).mapCameraDragController!.MapCamera!;
        var s = camera.WorldToScreenPoint(Map(p).GetChipByLevel(level)!.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    private static void WinCurrentLevel(LevelPlay p)
    {
        p.Tap("RealButton");
        Assert.True(p.Host.StepUntil(() => p.WinViewShown && p.Level is null, 120), "the win view never showed");
    }

    [Fact]
    public void TestTheAvatarWalksToTheNewChipOnlyWhenANewLevelWasReached()
    {
        using var p = MapAt(7);
        p.StepSeconds(0.5);
        Near(ChipAt(p, 7), AvatarAt(p));
        Assert.False(Map(p).GetChipByLevel(7)!.fx!.ActiveSelf);

        // Win level 7: back on the start screen the avatar sets off from chip 7 and arrives at chip 8 in 1.5 s.
        p.Tap("MapPlay");
        p.StepSeconds(0.5);
        Assert.True(p.PlayViewShown);
        WinCurrentLevel(p);
        p.Quit();
        p.Step();
        Assert.Equal(8, p.MaxLevel);
        var chip8 = Map(p).GetChipByLevel(8)!;
        Near(ChipAt(p, 7), AvatarAt(p));
        Assert.True(chip8.activeState!.ActiveSelf && Map(p).GetChipByLevel(7)!.completeState!.ActiveSelf);
        p.StepSeconds(0.75);
        Assert.False(IsNear(ChipAt(p, 7), AvatarAt(p)) || IsNear(ChipAt(p, 8), AvatarAt(p)), "the avatar is not on its way");
        Assert.False(chip8.fx!.ActiveSelf);
        p.StepSeconds(0.85);
        Near(ChipAt(p, 8), AvatarAt(p));
        Assert.True(chip8.fx.ActiveSelf);

        // Played again without a new level: the avatar is placed at once, no walk.
        p.Open(3);
        p.StepSeconds(0.5);
        p.Quit();
        p.Step();
        Near(ChipAt(p, 8), AvatarAt(p));
        p.StepSeconds(0.3);
        Near(ChipAt(p, 8), AvatarAt(p));
        Assert.Contains("\tanimateAvatar=False", p.Log);
    }

    [Fact]
    public void TestALockedChipDoesNothingAndADoneChipStartsItsLevel()
    {
        using var p = MapAt(4);
        p.StepSeconds(0.5);

        p.Tap(OnScreen(p, 6));
        p.StepSeconds(0.5);
        Assert.Equal(0, p.Count("OnBtnLevel"));
        Assert.True(p.StartViewShown);
        Assert.Equal(4, p.LevelNumber);

        p.Tap(OnScreen(p, 3));
        p.StepSeconds(0.5);
        Assert.Equal(1, p.Count("OnBtnLevel"));
        Assert.True(p.PlayViewShown);
        Assert.Equal((3, 4), (p.LevelNumber, p.MaxLevel));
        Assert.Contains("[MapLevelChip] OnPressed mLevel = 3", p.Log);
    }

    [Fact]
    public void TestAHighestLevelBeyondTheMapShowsOnTheLastChip()
    {
        using var p = MapAt(500);
        p.StepSeconds(0.5);
        var chips = Map(p).levelChips;

        Near(Flat(chips[^1].Transform.Position), AvatarAt(p));
        Assert.Same(chips[^1], Map(p).GetChipByLevel(10_000));
        Assert.Same(chips[0], Map(p).GetChipByLevel(0));
        Assert.All(chips, c => Assert.True(c.completeState!.ActiveSelf));
        // The camera went there too: the last chip is on the screen.
        var s = OnScreen(p, chips.Count);
        Assert.InRange(s.Y, 0, p.Host.Loop.ScreenSize.Y);
    }
}
