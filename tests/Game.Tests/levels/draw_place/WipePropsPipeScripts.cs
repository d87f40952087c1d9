/*
 * Plays scratch-off and hose levels the way a finger would, as lists of steps and checks. Each
 * script names its level and chains actions with conditions on what is visible at that moment, so
 * its order is part of the test: a check sees the state that the steps before it left behind. The
 * helpers below the list fall into two groups. One turns object names into finger paths and feeds
 * them to the play, and the other reads scene objects, sliders, buttons and pixels back. The class
 * keeps no state between scripts; whatever changes lives in the LevelPlay passed to each lambda.
 */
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
    /// <summary>
    /// The list is built again at each read, and the lambdas run when a script is played. Frame
    /// counts assume 60 frames a second: in the garden win, 175 frames are about 2.9 seconds, just
    /// short of the three that the level waits, so the check after them must find no win yet. In
    /// the same way the 50 frames after the dead-end hose stop short of the one second before the
    /// wrong sign. If a level's delay changes, the counts around it have to change too.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        LevelScript.Win("wipe_scratch_tickets", "wipe_scratch_tickets wins with three stars on each card")
            .Step("scratch the three foils with star points", p => ScratchFoils(p, 1, 5, 3))
            .Until("second card shown", p => Shown(p, "SecondTicket") && !Shown(p, "FirstTicket") && p.Find("SecondTicket").Transform.LocalScale.X == 1, frames: 60)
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
            .Check("water left", p => Water(p) is > 30 and < 70)
            .UntilWon(),

        LevelScript.Fail("wipe_find_hidden_frog", "wipe_find_hidden_frog fails when the water runs out far from the frog")
            .Step("wash along the top of the pond", p => Stroke(p, Line(Edge(p, "Mud", 0.05f, 0.9f), Edge(p, "Mud", 0.05f, 0.9f) + new Vector2(640, 0))))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0 && p.Resets == 1)
            .Check("the can filled again", p => Water(p) > 85),
        LevelScript.Win("drag_pipes_garden", "drag_pipes_garden wins through the two-mouthed bed")
            .Step("hose from the tap to the far bed's first coupling", p => Hose(p, "Tap", "BedAIn"))
            .Check("the far bed blooms, its second coupling has water", p => Shown(p, "BedA/Flowers") && HoseColour(p) == WaterColour && !p.WrongSignShown)
            .Step("hose from its second coupling down to the near bed", p => Hose(p, "BedAOut", "BedBIn"))
            .Check("the near bed blooms at once, the hose runs with water", p => Shown(p, "BedB/Flowers") && HoseColour(p) == WaterColour && Shown(p, "Blocker"))
            .Step("almost three seconds", p => p.Step(175))
            .Check("not won yet", p => LevelScript.WinsSinceStart(p) == 0)
            .UntilWon(),

        LevelScript.Fail("drag_pipes_garden", "drag_pipes_garden fails a second after a hose to the dead-end bed")
            .Step("hose from the tap straight to the near bed", p => Hose(p, "Tap", "BedBIn"))
            .Check("the near bed blooms", p => Shown(p, "BedB/Flowers") && Shown(p, "Blocker"))
            .Step("most of a second", p => p.Step(50))
            .Check("no sign yet", p => !p.WrongSignShown)
            .Until("wrong sign", p => p.WrongSignShown, frames: 15)
            .Check("hoses gone, beds dry, blocker off", p => Pieces(p) == 0 && !Shown(p, "BedB/Flowers") && !Shown(p, "Blocker") && p.Resets == 1),

        LevelScript.Fail("drag_pipes_garden", "drag_pipes_garden fails a second after crossing hoses")
            .Step("hose from the tap to the far bed", p => Hose(p, "Tap", "BedAIn"))
            .Step("hose from its second coupling looping across the first hose", p => Hose(p, "BedAOut", "BedBIn", new Vector2(-400, -200)))
            .Check("both beds bloom, yet the result waits", p => Shown(p, "BedB/Flowers") && !p.WrongSignShown && LevelScript.WinsSinceStart(p) == 0)
            .Until("wrong sign", p => p.WrongSignShown, frames: 65)
            .Check("hoses gone, beds dry", p => Pieces(p) == 0 && !Shown(p, "BedA/Flowers") && !Shown(p, "BedB/Flowers") && p.Resets == 1)
            .Step("three seconds more", p => p.Step(180))
            .Check("no win from the crossing", p => LevelScript.WinsSinceStart(p) == 0),

        LevelScript.Open("drag_pipes_garden", "drag_pipes_garden takes back a hose let go short of a coupling")
            .Step("hose from the tap, let go in the grass", p => Stroke(p, Line(p.Center("Tap"), p.Center("Tap") + new Vector2(-300, 300))))
            .Check("no hose, no circles", p => Pieces(p) == 0 && !Shown(p, "Tap/Connector") && !Shown(p, "BedAIn/Circle") && !p.WrongSignShown),
        LevelScript.Win("drag_pipes_chained", "drag_pipes_chained wins from the barrel through the three-way pipe")
            .Step("hose from the barrel into the grey pipe", p => Hose(p, "Barrel", "SplitBottom"))
            .Check("no horse drinks yet", p => !Shown(p, "TroughLeft/Water") && !Shown(p, "TroughRight/Water"))
            .Step("hose from its left coupling to the left trough", p => Hose(p, "SplitLeft", "TroughLeftIn"))
            .Check("the left horse drinks", p => Shown(p, "TroughLeft/Water") && !Shown(p, "TroughRight/Water") && !p.WrongSignShown)
            .Step("hose from its right coupling to the right trough", p => Hose(p, "SplitRight", "TroughRightIn"))
            .Check("both drink", p => Shown(p, "TroughRight/Water") && LevelScript.WinsSinceStart(p) == 0)
            .UntilWon(frames: 320),

        LevelScript.Fail("drag_pipes_chained", "drag_pipes_chained fails a second after the barrel feeds one trough straight")
            .Step("hose from the barrel round the grey pipe to the right trough", p => Hose(p, "Barrel", "TroughRightIn", new Vector2(420, -300), new Vector2(400, 100)))
            .Check("that horse drinks at once", p => Shown(p, "TroughRight/Water") && !p.WrongSignShown)
            .Until("wrong sign", p => p.WrongSignShown, frames: 65)
            .Check("hoses gone, troughs dry", p => Pieces(p) == 0 && !Shown(p, "TroughRight/Water") && p.Resets == 1),

        LevelScript.Open("drag_pipes_chained", "drag_pipes_chained's shiny tap never connects")
            .Step("press on the tap and hold", p => Press(p, Line(p.Center("Tap"), p.Center("Tap") + new Vector2(0, 200), step: 12)))
            .Check("a hose follows the finger", p => Pieces(p) > 5)
            .Step("drag it on over the left trough's coupling and let go", p =>
            {
                // Carries on the press from the earlier step, starting at the point where that one
                // stopped. The finger is still down, so there are moves here and no new touch.
                foreach (var point in Line(p.Center("Tap") + new Vector2(0, 200), p.Center("TroughLeftIn"), step: 12)) { p.Move(0, point); p.Step(); }
                // Lets go exactly over the trough's coupling, a place where a hose from a working
                // source would connect. That makes the missing hose in the next check the tap's
                // doing and not a matter of aim.
                p.Lift(0);
                // Gives the level a frame to deal with the release before the check looks at the
                // hoses.
                p.Step();
            })
            .Check("no hose, no water, no sign", p => Pieces(p) == 0 && !Shown(p, "TroughLeft/Water") && !p.WrongSignShown)
            .Step("a second", p => p.Step(70))
            .Check("still nothing", p => !p.WrongSignShown && p.Resets == 0),
        LevelScript.Win("wipe_weaken_giant", "wipe_weaken_giant wins with the bomb once three plates are off")
            .Check("full strength", p => Shown(p, "Boss100") && Health(p) == 100 && BarScale(p) == 1)
            .Step("scrub the plate off", p => Stroke(p, Zigzag(p, "Armour", [])))
            .Check("weaker, the plate back on", p => Shown(p, "Boss75") && !Shown(p, "Boss100") && BarScale(p) == 0.75f && Health(p) == 75 && Whole(p, "Armour"))
            .Step("scrub it off again", p => Stroke(p, Zigzag(p, "Armour", [])))
            .Check("weaker still", p => Shown(p, "Boss50") && BarScale(p) == 0.5f)
            .Step("and a third time", p => Stroke(p, Zigzag(p, "Armour", [])))
            .Check("at his weakest", p => Shown(p, "Boss25") && BarScale(p) == 0.25f && Armed(p, "Bomb"))
            .Step("throw the bomb", p => p.Tap("Bomb"))
            .UntilWon(),

        LevelScript.Open("wipe_weaken_giant", "wipe_weaken_giant shrugs off the bomb at full strength")
            .Step("throw the bomb", p => p.Tap("Bomb"))
            .Check("a dent, every weapon waits", p => Health(p) < 80 && !Armed(p, "Bomb") && !Armed(p, "Hammer") && Shown(p, "Boss100"))
            .Step("a second", p => p.StepSeconds(1))
            .Check("still healing", p => Health(p) is > 90 and < 100 && !Armed(p, "Hammer"))
            .Until("healed, weapons back", p => Health(p) == 100 && Armed(p, "Hammer") && Armed(p, "Bomb"), frames: 20)
            .Check("no win", p => LevelScript.WinsSinceStart(p) == 0),

        LevelScript.Open("wipe_weaken_giant", "wipe_weaken_giant is healed by the poison and the fight starts over")
            .Step("scrub the plate off", p => Stroke(p, Zigzag(p, "Armour", [])))
            .Check("weaker", p => Shown(p, "Boss75"))
            .Step("pour the poison", p => p.Tap("Poison"))
            .Check("full strength again, weapons ready", p => Shown(p, "Boss100") && !Shown(p, "Boss75") && BarScale(p) == 1 && Health(p) == 100 && Armed(p, "Hammer") && Whole(p, "Armour")),

        LevelScript.Open("wipe_weaken_giant", "wipe_weaken_giant gives the weapons back when a plate comes off right after a blow")
            .Step("hit with the hammer", p => p.Tap("Hammer"))
            .Check("weapons wait", p => !Armed(p, "Bow"))
            .Step("scrub the plate off at once", p => Stroke(p, Zigzag(p, "Armour", [])))
            .Check("weaker, healed to the new full, weapons back", p => Shown(p, "Boss75") && Health(p) == 75 && Armed(p, "Bow") && Armed(p, "Bomb")),
        LevelScript.Win("wipe_temple_symbols", "wipe_temple_symbols opens with the pillars tapped in the door's order")
            .Step("scrub the moss off three pillars", p => { foreach (var i in new[] { 1, 2, 3 }) Stroke(p, Zigzag(p, "Moss" + i, [])); })
            .Check("no pillar to tap yet", p => !Shown(p, "PillarStar"))
            .Step("and off the fourth", p => Stroke(p, Zigzag(p, "Moss4", [])))
            .Check("the pillars stand clear", p => Shown(p, "PillarCircle") && Shown(p, "PillarHexagon"))
            .Step("star, circle, then the triangle out of turn", p => { p.Tap("PillarStar"); p.Tap("PillarCircle"); p.Step(); })
            .Check("two symbols lit on the door", p => Shown(p, "LitStar") && Shown(p, "LitCircle"))
            .Step("the triangle out of turn", p => { p.Tap("PillarTriangle"); p.Step(); })
            .Check("every symbol out again", p => !Shown(p, "LitStar") && !Shown(p, "LitCircle") && !Shown(p, "LitTriangle") && !p.WrongSignShown)
            .Step("star, circle, hexagon, triangle", p => { foreach (var k in new[] { "Star", "Circle", "Hexagon", "Triangle" }) p.Tap("Pillar" + k); })
            .Check("the door opens", p => Shown(p, "Doorway"))
            .UntilWon(),
        LevelScript.Open("wipe_weaken_giant", "wipe_weaken_giant has its weapons ready after a restart right after a blow")
            .Step("hit with the bow", p => p.Tap("Bow"))
            .Check("weapons wait", p => !Armed(p, "Hammer"))
            .Step("restart", p => { p.Restart(); p.Step(); })
            .Check("full strength, weapons ready", p => Health(p) == 100 && Armed(p, "Hammer") && Armed(p, "Bomb")),

        LevelScript.Open("drag_pipes_garden", "drag_pipes_garden puts the circles away on a restart in the middle of a hose")
            .Step("a hose from the tap, finger kept down", p => Press(p, Line(p.Center("Tap"), p.Center("Tap") + new Vector2(-200, 250), step: 12)))
            .Check("circles on the other couplings", p => Shown(p, "BedAIn/Circle") && Pieces(p) > 5)
            .Step("restart, then lift", p => { p.Restart(); p.Step(); p.Lift(0); p.Step(); })
            .Check("no hose, no circles", p => Pieces(p) == 0 && !Shown(p, "BedAIn/Circle") && !Shown(p, "BedBIn/Circle")),
    ];

    // Input

    /// <summary>One stroke per named foil of the card in play, zigzagging over the whole foil.</summary>
    private static void ScratchFoils(LevelPlay p, params int[] foils)
    {
        // Foils are scratched in the order given, with the finger lifted between them, so each is
        // finished as a separate stroke. The order matters to the failing script, where the two
        // stars and the lemon must be uncovered before the fourth foil.
        foreach (var foil in foils) Stroke(p, Zigzag(p, "Foil" + foil, []));
    }

    /// <summary>Presses at the first point and moves through the others one frame each, keeping the finger down.</summary>
    private static void Press(LevelPlay p, IReadOnlyList<Vector2> points)
    {
        // Needs at least one point, since an empty list throws here. The finger stays down
        // afterwards, so the script has to lift finger 0 itself in a later step if it wants the
        // release handled.
        p.Touch(0, points[0]);
        // The press gets a frame of its own, so the level sees a touch at the first point before
        // any movement.
        p.Step();
        // The first point has been used by the touch. With a single point the loop does nothing
        // and the finger simply rests there.
        foreach (var point in points.Skip(1))
        {
            p.Move(0, point);
            // Stepping after each move lets the level see each point of the path. Without it,
            // several moves would fall into one frame and the places between could be skipped.
            p.Step();
        }
    }

    /// <summary>
    /// A hose dragged from one coupling's centre through the given screen points (offsets from the level's centre)
    /// to another coupling's centre, then let go.
    /// </summary>
    private static void Hose(LevelPlay p, string from, string to, params Vector2[] via)
    {
        // Offsets are added to the middle of the screen. On a screen of 1080 by 1920, for example,
        // the offset (-400, -200) means the point (140, 760).
        var centre = p.Host.Loop.ScreenSize / 2;
        // The corners of the path in travelling order. With no points in between, the hose is one
        // straight line from coupling to coupling.
        var stops = new List<Vector2> { p.Center(from) };
        stops.AddRange(via.Select(v => centre + v));
        // The last stop is the coupling's exact centre, so the release falls on it.
        stops.Add(p.Center(to));
        // Starts with the first stop because the loop below leaves out the first point of each
        // segment.
        var points = new List<Vector2> { stops[0] };
        // A segment begins where the one before it ended. Skipping that point keeps corners from
        // appearing twice, which would hold the finger still for a frame.
        for (var i = 1; i < stops.Count; i++) points.AddRange(Line(stops[i - 1], stops[i], step: 12).Skip(1));
        // The whole path is a single stroke, so the finger does not leave the screen at the points
        // in between and the level sees one hose.
        Stroke(p, points);
    }

    // What the player sees

    /// <summary>Whether the level's object of that name is shown (found whether or not it is).</summary>
    private static bool Shown(LevelPlay p, string name) => At(p.Level!.SceneObject, name)?.ActiveInHierarchy ?? false;

    // A name, or a path of names below a named object ("BedA/Flowers").
    private static SceneObject? At(SceneObject root, string path)
    {
        var names = path.Split('/');
        // The first name is looked for at any depth, the later ones just among direct children.
        // For "BedA/Flowers" that finds BedA anywhere in the level and then its own Flowers, which
        // keeps them apart from the object of the same name under BedB.
        var found = Named(root, names[0]);
        // Once a name is not found the value stays null through the remaining names, so a broken
        // path ends quietly instead of throwing.
        foreach (var name in names.Skip(1))
            found = found?.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => c.Name == name);
        // Null means that no object has this path. Shown turns that into false, the same answer as
        // for a hidden object, so a check that something is not shown also holds when it does not
        // exist.
        return found;
    }

    /// <summary>
    /// Searches depth first and does not look at whether objects are active, which lets Shown find
    /// hidden ones and ask about them.
    /// </summary>
    private static SceneObject? Named(SceneObject root, string name)
    {
        // The starting object counts as a match itself, and a parent is found before any child of
        // the same name.
        if (root.Name == name) return root;
        // The first hit ends the search, so with equal names the one in the earlier sibling's
        // branch is returned, however deep it lies.
        foreach (var child in root.Transform.Children)
            if (Named(child.SceneObject, name) is { } found) return found;
        // Tells the caller that this branch holds no match, and it goes on with the next sibling.
        return null;
    }

    /// <summary>
    /// Scripts compare the newest hose piece with this by equality, so the level's running-water
    /// colour has to match it exactly. FromHex can return null; a text it could not read would
    /// throw when the class is first used.
    /// </summary>
    private static readonly Color WaterColour = Color.FromHex("#5BB8F0FF")!.Value;

    /// <summary>The colour of the newest hose piece on screen.</summary>
    private static Color HoseColour(LevelPlay p)
        => p.Find("Hoses").Transform.Children.Select(c => c.SceneObject).Last(o => o.ActiveSelf && !o.IsDestroyed).GetComponent<Image>()!.Color;

    /// <summary>Hose pieces on screen.</summary>
    private static int Pieces(LevelPlay p) => p.Find("Hoses").Transform.Children.Count(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed);

    /// <summary>
    /// The slider's value follows the current strength, so it drops with a blow and climbs while he
    /// heals. The scripts expect 100 at the start and 75 as the new full value after the first
    /// plate.
    /// </summary>
    private static float Health(LevelPlay p) => p.Find("BossHealth").GetComponent<Slider>()!.Value;

    /// <summary>
    /// The width of the bar itself, which shrinks by a quarter with each plate: 1, 0.75, 0.5, 0.25.
    /// These numbers are exact in a float, so the scripts can compare them with plain equality.
    /// </summary>
    private static float BarScale(LevelPlay p) => p.Find("BossHealth").Transform.LocalScale.X;

    /// <summary>
    /// A weapon is ready when its button can be pressed. After a blow the scripts expect false for
    /// the weapons, and true again once health is back at its full value. Unlike Shown, this throws
    /// if the object has no button.
    /// </summary>
    private static bool Armed(LevelPlay p, string weapon) => p.Find(weapon).GetComponent<Button>()!.Interactable;

    /// <summary>The water left in the can, 0 to 100.</summary>
    private static float Water(LevelPlay p) => p.Find("Water").GetComponent<Slider>()!.Value;

    /// <summary>A canvas showing its whole cover: no more clear pixels than the cover's own picture has.</summary>
    private static bool Whole(LevelPlay p, string canvas)
    {
        // Works just for levels derived from GameLevelWipe, as the cast throws for any other kind.
        var level = (GameLevelWipe)p.Level!;
        // The canvas and its cover picture are paired by position in two lists, so the index found
        // in one is used in the other. A canvas that is not in the list gives -1, and the lookup
        // on the next line throws.
        var index = level.imagesCanvas.FindIndex(c => c?.SceneObject == p.Find(canvas));
        var sprite = level.wipeImages[index]!.Sprite!;
        // The sprite may be one part of a larger texture, so the count is kept to its own
        // rectangle.
        var r = sprite.Rect;
        // Counts pixels whose fourth byte, the alpha, is exactly 0. Faintly visible pixels are not
        // counted. The upper bounds are exclusive, so the row at YMax and the column at XMax
        // belong to the neighbouring area.
        var clear = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
        for (var x = (int)r.X; x < (int)r.XMax; x++)
            if (sprite.Texture!.Pixels[sprite.Texture.OffsetOf(x, y) + 3] == 0) clear++;
        // Compares percentages. A cover of 100 by 100 with 400 clear pixels is 4 percent clear
        // from the start, so the canvas counts as whole up to a share of 4.01. The small allowance
        // absorbs rounding; with no clear pixels in the cover, the share may be 0.01 at most.
        return Share(p, canvas) <= clear * 100f / (r.Width * r.Height) + 0.01f;
    }

    /// <summary>Whether the foil of the card in play is gone (its canvas hidden).</summary>
    private static bool Uncovered(LevelPlay p, int foil) => !p.Find("Foil" + foil).GetComponent<RawImage>()!.Enabled;
}
