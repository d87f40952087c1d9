/*
 * Compares two answers to the same point query, the plain scene walk and the index, while one
 * scene goes through a long series of random changes. Make fills the colliders list, Any and Take
 * pick from it for the changes, and AssertSameAsWalk compares both answers at random points. The
 * scene is not rebuilt between changes, so their effects pile up and the index has to follow from
 * whatever state it was in.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// The indexed point query must answer exactly what walking the whole scene answers, whatever happened to the
/// colliders since the last query: moved, turned, scaled, resized, re-parented, re-ordered, re-layered,
/// switched off, destroyed, copied, kept across a load, or the screen resized.
/// </summary>
public sealed class PointQueryIndexTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The fixed seed makes a failure repeatable. The whole test draws from this one sequence, so
    /// an added or removed draw changes everything that comes after it.
    /// </summary>
    private readonly RandomSource random = new(7);
    /// <summary>
    /// Holds the colliders a change may pick, not all those in the scene: copies, second components
    /// and the small extra boxes are left out. Destroyed ones must not stay in it, or Any could
    /// hand them out.
    /// </summary>
    private readonly List<Collider2D> colliders = new();

    public void Dispose() => host.Dispose();

    private Collider2D Make(RectTransform? parent)
    {
        var obj = new SceneObject("c" + colliders.Count, parent);
        obj.Transform.AnchoredPosition = new Vector2(random.Range(-500f, 500f), random.Range(-900f, 900f));
        obj.Transform.SizeDelta = new Vector2(random.Range(20f, 400f), random.Range(20f, 400f));
        // The upper bound is exclusive, so layers are 0, 1 and 2, the ones the query masks tell
        // apart.
        obj.Layer = random.Range(0, 3);
        Collider2D c = random.Range(0, 3) switch
        {
            0 => obj.AddComponent<BoxCollider2D>(),
            1 => obj.AddComponent<CircleCollider2D>(),
            _ => obj.AddComponent<PolygonCollider2D>(),
        };
        // A polygon gets its outline from these points, so the random SizeDelta above does not
        // shape it.
        if (c is PolygonCollider2D polygon) polygon.Points = [new(-60, -40), new(70, -30), new(10, 80)];
        colliders.Add(c);
        return c;
    }

    /// <summary>
    /// May return a collider that is disabled or on an inactive object. The list must not be empty.
    /// </summary>
    private Collider2D Any() => colliders[random.Range(0, colliders.Count)];

    /// <summary>One to destroy: it leaves the list, with what hangs below it.</summary>
    private Collider2D Take()
    {
        var c = Any();
        // Destroying an object takes its children along, so they leave the list before the caller
        // destroys anything. If only the component is destroyed, the children live on and are
        // still compared, but are no longer picked.
        colliders.RemoveAll(o => o.Transform.IsChildOf(c.Transform));
        return c;
    }

    private void AssertSameAsWalk(string after)
    {
        for (var i = 0; i < 150; i++)
        {
            // The range goes 100 beyond a 1080 by 1920 screen on each side, as colliders can lie
            // outside it.
            var p = new Vector2(random.Range(-100f, 1180f), random.Range(-100f, 2020f));
            // The masks let through all layers, layer 1 alone, and layers 0 and 2 together.
            foreach (var mask in new[] { ~0, 1 << 1, (1 << 0) | (1 << 2) })
            {
                var walked = Physics2D.WalkAll(p, mask);
                var indexed = Physics2D.OverlapPointAll(p, mask);
                // The order must agree too, not just the set of colliders, because the first one
                // is the topmost.
                Assert.True(walked.SequenceEqual(indexed),
                    $"after {after}, at {p} mask {mask}: walk [{string.Join(", ", walked.Select(c => c.SceneObject.Name))}], index [{string.Join(", ", indexed.Select(c => c.SceneObject.Name))}]");
                // The single query must give the first of the walk, or null where the walk found
                // nothing.
                Assert.Same(walked.FirstOrDefault(), Physics2D.OverlapPoint(p, mask));
            }
        }
    }

    [Fact]
    public void TestTheIndexAnswersAsTheSceneWalkThroughEveryKindOfChange()
    {
        // Short waiting lists, so the many moves below overflow them.
        host.Loop.Colliders.MaxWaiting = 300;
        var groups = Enumerable.Range(0, 4).Select(i => new SceneObject("group" + i).Transform).ToList();
        // Every fifth collider, 12 of the 60, stands at the root and the others are spread over
        // the groups.
        for (var i = 0; i < 60; i++) Make(i % 5 == 0 ? null : groups[i % 4]);
        // Twenty more hang below other colliders, which makes 80, so moving one collider can also
        // move another that was not touched itself.
        foreach (var c in colliders.Take(20)) Make(c.Transform);
        AssertSameAsWalk("building");

        // Each entry makes one kind of change per round. The order matters, since later entries
        // work on what earlier ones left.
        var changes = new (string What, Action Do)[]
        {
            ("moving one", () => Any().Transform.AnchoredPosition += new Vector2(random.Range(-300f, 300f), random.Range(-300f, 300f))),
            ("moving a group", () => groups[random.Range(0, 4)].AnchoredPosition += new Vector2(150, -220)),
            ("turning a group", () => groups[random.Range(0, 4)].Rotate(33)),
            ("scaling one", () => Any().Transform.LocalScale = new Vector3(random.Range(0.3f, 2.5f), random.Range(-2f, 2f), 1)),
            ("resizing a group (stretched children follow)", () =>
            {
                var g = groups[random.Range(0, 4)];
                var child = Any().Transform;
                child.SetParent(g, false);
                // Stretched, the child takes its size from the group, so the resize below changes
                // its shape without any call on the child.
                child.Stretch();
                g.SizeDelta = new Vector2(random.Range(50f, 900f), random.Range(50f, 900f));
            }),
            ("resizing a shape", () =>
            {
                // These set the shape on the collider itself while its transform stays as it is,
                // so the index cannot rely on transform changes alone.
                switch (Any())
                {
                    case BoxCollider2D box: box.Size = new Vector2(random.Range(5f, 600f), random.Range(5f, 600f)); break;
                    case CircleCollider2D circle: circle.Radius = random.Range(5f, 300f); break;
                    case PolygonCollider2D polygon: polygon.Points = [new(0, 0), new(random.Range(50f, 500f), 0), new(0, random.Range(50f, 500f))]; break;
                }
            }),
            ("offsetting a shape", () => Any().Offset = new Vector2(random.Range(-200f, 200f), random.Range(-200f, 200f))),
            ("re-parenting", () => Any().Transform.SetParent(random.Range(0, 2) == 0 ? null : groups[random.Range(0, 4)], random.Range(0, 2) == 0)),
            ("re-ordering", () => Any().Transform.SetSiblingIndex(random.Range(0, 10))),
            ("re-ordering a group", () => groups[random.Range(0, 4)].SetAsFirstSibling()),
            ("re-layering", () => Any().SceneObject.Layer = random.Range(0, 3)),
            ("switching off", () => Any().Enabled = false),
            ("deactivating a group", () => groups[random.Range(0, 4)].SceneObject.SetActive(random.Range(0, 2) == 0)),
            ("destroying one", () => SceneObject.Destroy(Take().SceneObject)),
            ("destroying a component", () => SceneObject.Destroy(Take())),
            ("adding", () => Make(groups[random.Range(0, 4)])),
            ("copying a group", () => SceneObject.Instantiate(groups[random.Range(0, 4)].SceneObject)),
            ("a second component on one object", () => Any().SceneObject.AddComponent<CircleCollider2D>()),
            ("keeping one across loads", () => SceneObject.DontDestroyOnLoad(colliders.First(c => c.Transform.Parent is null).SceneObject)),
            ("resizing the screen", () => host.Loop.ScreenSize = new Vector2(random.Range(600, 1400), random.Range(1000, 2400))),
            ("thousands of moves and new objects between two queries", () =>
            {
                // 3000 moves without a query in between go far past the waiting limit of 300 set
                // above.
                for (var i = 0; i < 3000; i++) Any().Transform.AnchoredPosition += new Vector2(random.Range(-5f, 5f), random.Range(-5f, 5f));
                for (var i = 0; i < 200; i++)
                {
                    // These boxes are not put in the list, so later changes do not pick them, but
                    // the walk and the index must both still find them.
                    var extra = new SceneObject("extra").AddComponent<BoxCollider2D>().Transform;
                    extra.AnchoredPosition = new Vector2(random.Range(-540f, 540f), random.Range(-960f, 960f));
                    extra.SizeDelta = new Vector2(6, 6);
                }
            }),
        };
        // Later rounds start from the worn scene of the earlier ones. Colliders switched off stay
        // off, for example, as no entry enables them again.
        for (var round = 0; round < 3; round++)
            foreach (var (what, change) in changes)
            {
                change();
                // The first comparison comes before any step, so the index must be right at once.
                // The second one covers what the frame itself changes.
                AssertSameAsWalk(what);
                host.Step();
                AssertSameAsWalk(what + ", a frame later");
            }
    }
}
