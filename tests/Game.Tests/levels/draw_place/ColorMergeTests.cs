/*
 * Builds a small colour-merge level in code inside a running play session and drags its blobs
 * about with real touches. Each test calls Build first, then reads the outcome from which blobs
 * and result objects are active. The positions are chosen so that a drop can meet one partner,
 * both or none, which settles the order in which partners are tried.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The colour-merge level's pairings in a level made in code.</summary>
public sealed class ColorMergeTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    private GameLevelColorMerge Build()
    {
        var level = CodeLevel.Show<GameLevelColorMerge>(p, (level, root) =>
        {
            DraggableItem Blob(string name, float x, float y)
            {
                var obj = CodeLevel.Child(root, name, new Vector2(x, y), new Vector2(200, 200));
                obj.AddComponent<Image>();
                var blob = obj.AddComponent<DraggableItem>();
                blob.StartPosition = obj.Transform.AnchoredPosition;
                return blob;
            }
            SceneObject Result(string name) => CodeLevel.Child(root, name, new Vector2(0, 500), new Vector2(100, 100));
            level.ItemRed = Blob("Red", -500, -600);
            // Green spans x -200 to 0 and blue -60 to 140, so they overlap from the start. Each
            // centre still lies outside the other blob, so a touch there picks up the intended
            // one.
            level.ItemGreen = Blob("Green", -100, -100);
            level.ItemBlue = Blob("Blue", 40, -100);
            level.ItemYellow = Result("Yellow");
            level.ItemCyan = Result("Cyan");
            level.ItemMagenta = Result("Magenta");
        });
        p.Step(2);
        return level;
    }

    private static Vector2 Centre(Component c) => WorldRects.Of(c.Transform).Center;

    public static TheoryData<string, float, string> Drops => new()
    {
        // released blob, where it is dropped (x offset from the green blob's centre), the result shown
        { "Red", 70, "Yellow" },       // over green and blue at once: green comes first for red
        { "Red", 300, "Magenta" },     // over blue only
        { "Blue", 0, "Cyan" },
        { "Green", 200, "Cyan" },      // green over blue only (red is far away)
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void TestADropOnAPartnerShowsTheirMixture(string released, float offset, string result)
    {
        var level = Build();
        var blobs = new[] { level.ItemRed!, level.ItemGreen!, level.ItemBlue! };
        var blob = blobs.Single(b => b.Name == released);
        DragPlaceLevelScripts.Carry(p, Centre(blob), Centre(level.ItemGreen!) + new Vector2(offset, 0));

        var results = new[] { level.ItemYellow!, level.ItemCyan!, level.ItemMagenta! };
        Assert.Equal([result], results.Where(r => r.ActiveSelf).Select(r => r.Name));
        // One blob left means the partner went too, not just the one released.
        Assert.Equal(1, blobs.Count(b => b.SceneObject.ActiveSelf));
        Assert.False(blob.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TestADropOnNothingSendsTheBlobHome()
    {
        var level = Build();
        var home = Centre(level.ItemRed!);
        DragPlaceLevelScripts.Carry(p, home, new Vector2(900, 1500));
        Assert.Equal(home, Centre(level.ItemRed!));
        Assert.False(level.mDragging);
        Assert.DoesNotContain(new[] { level.ItemYellow!, level.ItemCyan!, level.ItemMagenta! }, r => r.ActiveSelf);
    }

    [Fact]
    public void TestAWrongTapFailsOnlyWhileNoBlobIsDragged()
    {
        var level = Build();
        var from = Centre(level.ItemRed!);
        p.Touch(0, from);
        p.Step();
        // A touch alone is not relied on to start a drag; the finger moves 30 first, and the
        // assertion below confirms that the drag is on before the wrong tap is sent.
        p.Move(0, from + new Vector2(30, 0));
        p.Step();
        Assert.True(level.mDragging);
        level.OnWrongItemClick();
        Assert.False(p.WrongSignShown);
        p.Lift(0);
        p.Step();
        level.OnWrongItemClick();
        Assert.True(p.WrongSignShown);
        // The sign may show, but this level must remain in play after a wrong tap.
        Assert.True(level.LevelActive);
    }
}
