using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using static Tamsel.GameTests.Levels.ScratchDrawScripts;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Scripts of the scratch-off levels with props of their own (scratch tickets, a weakened giant, temple pillars,
/// a hidden frog) and of the hose levels: strokes, taps and dragged paths made with the finger, frame by frame.
/// </summary>
public sealed class WipePropsPipeScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts =>
    [
        LevelScript.Win("wipe_scratch_tickets", "wipe_scratch_tickets wins with three stars on each card")
            .Step("scratch the three foils with star points", p => ScratchFoils(p, 1, 5, 3))
            .Until("second card shown", p => Shown(p, "SecondTicket") && !Shown(p, "FirstTicket"), frames: 30)
            .Step("scratch its three foils with star points", p => ScratchFoils(p, 2, 4, 6))
            .UntilWon(),

        LevelScript.Fail("wipe_scratch_tickets", "wipe_scratch_tickets fails on a fourth foil")
            .Step("two stars and a lemon", p => ScratchFoils(p, 1, 2, 5))
            .Check("nothing yet: the card stays, no sign", p => !Shown(p, "SecondTicket") && !p.WrongSignShown && Uncovered(p, 1) && Uncovered(p, 2))
            .Step("a fourth foil", p => ScratchFoils(p, 3))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1)
            .Check("every foil whole again", p => Enumerable.Range(1, 6).All(i => !Uncovered(p, i) && Whole(p, "Foil" + i))),

        LevelScript.Open("wipe_scratch_tickets", "wipe_scratch_tickets puts back a foil scratched only halfway")
            .Step("half of the first foil, finger kept down", p => Press(p, Zigzag(p, "Foil1", []).Take(18).ToList()))
            .Check("partly scratched, still there", p => Share(p, "Foil1") is > 20 and < 70 && !Uncovered(p, 1))
            .Step("lift", p => { p.Lift(0); p.Step(); })
            .Check("whole again, no sign", p => !Uncovered(p, 1) && Whole(p, "Foil1") && !p.WrongSignShown && p.Resets == 0),
        LevelScript.Win("wipe_find_hidden_frog", "wipe_find_hidden_frog wins washing round the frog's eyes")
            .Check("a full can", p => Water(p) == 100)
            .Step("from the head to one hand and across to the other", p => Stroke(p, Route(p, "FrogHead", "FrogLeftHand", "FrogRightHand")))
            .Check("water left", p => Water(p) is > 0 and < 60)
            .UntilWon(),

        LevelScript.Fail("wipe_find_hidden_frog", "wipe_find_hidden_frog fails when the water runs out far from the frog")
            .Step("wash along the top of the pond", p => Stroke(p, Line(Edge(p, "Mud", 0.05f, 0.9f), Edge(p, "Mud", 0.05f, 0.9f) + new Vector2(640, 0))))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1)
            .Check("the can filled again", p => Water(p) > 85),
    ];

    // Input

    /// <summary>One stroke per named foil of the card in play, zigzagging over the whole foil.</summary>
    private static void ScratchFoils(LevelPlay p, params int[] foils)
    {
        foreach (var foil in foils) Stroke(p, Zigzag(p, "Foil" + foil, []));
    }

    /// <summary>Presses at the first point and moves through the others one frame each, keeping the finger down.</summary>
    private static void Press(LevelPlay p, IReadOnlyList<Vector2> points)
    {
        p.Touch(0, points[0]);
        p.Step();
        foreach (var point in points.Skip(1))
        {
            p.Move(0, point);
            p.Step();
        }
    }

    // What the player sees

    /// <summary>Whether the level's object of that name is shown (found whether or not it is).</summary>
    private static bool Shown(LevelPlay p, string name) => Named(p.Level!.SceneObject, name)?.ActiveInHierarchy ?? false;

    private static SceneObject? Named(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
            if (Named(child.SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>The water left in the can, 0 to 100.</summary>
    private static float Water(LevelPlay p) => p.Find("Water").GetComponent<Slider>()!.Value;

    /// <summary>A cover with no more cleared pixels than its own rounded corners.</summary>
    private static bool Whole(LevelPlay p, string canvas) => Share(p, canvas) < 2;

    /// <summary>Whether the foil of the card in play is gone (its canvas hidden).</summary>
    private static bool Uncovered(LevelPlay p, int foil) => !p.Find("Foil" + foil).GetComponent<RawImage>()!.Enabled;
}
