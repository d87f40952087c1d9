/*
 * Covers the popup service: opening, stacking, queueing, animation, and the layer's place among
 * system overlays. UiFixture.RegisterPopup supplies popups whose hooks land in the shared Journal,
 * so tests show or hide by name, step the host and compare the recorded order. Hiding normally
 * takes several frames, and an instant hide completes within the call. A second class opens popups
 * built from packaged templates.
 */
using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class PopupTests : UiFixture
{
    public PopupTests()
    {
        RegisterPopup("A");
        RegisterPopup("B");
        RegisterPopup("C");
    }

    private string[] OpenNames => Ui.Popups.Open.Select(p => p.PopupName).ToArray();

    [Fact]
    public void TestQueuedPopupsWaitTheirTurnFirstComeFirstServedAndAnyVisibleHoldsAcrossTheHandOver()
    {
        Ui.Popups.Show("A");
        Assert.Null(Ui.Popups.Show("B", queue: true));
        Ui.Popups.Show("C", queue: true);
        // Thirty frames pass to show that time alone does not advance the queue; only A's closing
        // does.
        Host.Step(30);
        Assert.Equal(["A"], OpenNames);
        Assert.Equal(["B", "C"], Ui.Popups.Queued);

        var seen = new List<bool>();
        Ui.Popups.AnyVisible.BindChanged((_, now) => seen.Add(now));
        Ui.Popups.Find("A")!.Hide();
        // A closes with an animation, so B opens some frames later, within a bound of 60.
        Host.StepUntil(() => OpenNames.SequenceEqual(["B"]), 60);
        Assert.Equal(["B"], OpenNames);
        Assert.True(Ui.Popups.AnyPopupVisible);

        // No step follows: an instant hide must open the next queued popup before it returns.
        Ui.Popups.Find("B")!.Hide(instant: true);
        Assert.Equal(["C"], OpenNames);
        Ui.Popups.Find("C")!.Hide(instant: true);
        Assert.False(Ui.Popups.AnyPopupVisible);
        // The single recorded change is the final false. A gap between two popups would have added
        // another false and a true.
        Assert.Equal([false], seen); // never dropped between A, B and C
    }

    // Each step opens a popup ("A"), makes an overlay root of that rank ("2") or raises an existing one ("^2").
    [Theory]
    [InlineData("2 A", "popups 2")]
    [InlineData("A 2 B", "popups 2")]
    [InlineData("1 2 A 1b", "popups 1 1b 2")]
    [InlineData("2 1 3 A B", "popups 1 2 3")]
    [InlineData("3 2 ^2 A ^3 B", "popups 2 3")]
    [InlineData("1 2 ^1 A", "popups 1 2")]
    public void TestPopupsOpenUnderTheSystemOverlaysAndAnOverlayStaysUnderTheHigherRanks(string steps, string order)
    {
        var overlays = new Dictionary<string, SceneObject>();
        foreach (var step in steps.Split(' '))
        {
            // Steps are tried in this order: a popup name, then "^" plus the key of an existing
            // root, then a new root. For "1 2 A 1b", the popup layer goes below both overlays, and
            // 1b then lands above 1, its equal in rank, but below 2.
            if (step is "A" or "B") Ui.Popups.Show(step);
            else if (step.StartsWith('^')) SystemOverlay.Raise(overlays[step[1..]]);
            else
            {
                var root = new SceneObject(Host.Loop, step);
                // Moves the root into the persistent scene, whose root order is compared at the
                // end.
                SceneObject.DontDestroyOnLoad(root);
                // Only the first character gives the rank, so "1b" has rank 1 while its full text
                // stays a distinct name and key.
                root.AddComponent(new SystemOverlay { Rank = step[0] - '0' });
                SystemOverlay.Raise(root);
                overlays[step] = root;
            }
            Host.Step();
        }

        var layer = Ui.Popups.Layer.SceneObject;
        // Other persistent roots are filtered out, so only the relative order of the layer and
        // these overlays counts, lowest first.
        var roots = Host.Loop.Scenes.PersistentScene.Roots.Where(r => r == layer || overlays.ContainsValue(r));
        Assert.Equal(order, string.Join(" ", roots.Select(r => r == layer ? "popups" : r.Name)));
    }

    [Fact]
    public void TestAnOpeningWithoutTheQueueStacksOnTopAndAQueuedOneWithNothingVisibleOpensAtOnce()
    {
        // A queued Show returns null only when it has to wait. Here nothing is visible, so it
        // returns the popup.
        Assert.NotNull(Ui.Popups.Show("A", queue: true));
        Ui.Popups.Show("B");
        Assert.Equal(["A", "B"], OpenNames);
        // A higher sibling index means B lies over A.
        Assert.True(Ui.Popups.Find("B")!.Transform.GetSiblingIndex() > Ui.Popups.Find("A")!.Transform.GetSiblingIndex());
    }

    [Fact]
    public void TestAPopupOpenedTwiceIsTwoFreshInstancesEachEnabledAtOpeningAndDisabledAtClosing()
    {
        var first = Ui.Popups.Show("A")!;
        Host.Step(30);
        first.Hide();
        // Leaves enough frames for the closing animation, after which the instance is destroyed
        // and not kept for reuse.
        Host.Step(30);
        Assert.True(first.IsDestroyed);
        var second = Ui.Popups.Show("A")!;
        Host.Step(2);

        Assert.NotSame(first, second);
        // The number after # rises with each copy built, so A#2 proves the second opening made a
        // new one. Update entries are dropped because their count depends on the frames stepped.
        Assert.Equal(
            ["A#1.Awake", "A#1.OnEnable", "A#1.Start", "A#1.OnDisable", "A#1.OnDestroy", "A#2.Awake", "A#2.OnEnable", "A#2.Start"],
            Journal.Where(j => !j.EndsWith("Update")));
    }

    [Fact]
    public void TestTheShowStartHookRunsAfterTheComponentsStartAndBeforeTheShownEvent()
    {
        var popup = Ui.Popups.Show("A")!;
        popup.SetShowStartAction(() => Journal.Add("first hook"));
        // Replaces the first hook, whose entry is absent from the expected order. Setting it after
        // Show is still in time, since the hook waits for the components' Start in a later step.
        popup.SetShowStartAction(() => Journal.Add("hook"));
        popup.OnShown.AddListener(() => Journal.Add("shown"));
        Host.Step(30);
        var order = Journal.Where(j => !j.EndsWith("Update")).ToList();
        Assert.Equal(["A#1.Awake", "A#1.OnEnable", "A#1.Start", "hook", "shown"], order);
        Assert.Equal(PopupState.Shown, popup.State);
        Assert.Equal(1f, popup.Alpha);
    }

    [Fact]
    public void TestTheContentGrowsInWhileTheBackdropKeepsCoveringTheScreen()
    {
        Ui.Popups.Registered.Register("Backdrop", parent =>
        {
            var root = new SceneObject(Host.Loop, "Backdrop", parent);
            root.SetActive(false);
            root.Transform.Stretch();
            // The panel's own scale is 2, so the animation must end there and not at 1.
            new SceneObject(Host.Loop, "Panel", root.Transform).Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
            return root;
        });
        var popup = Ui.Popups.Show("Backdrop")!;
        var panel = popup.Transform.Children[0];
        // After five frames the panel is within 1.8 to 1.999, nearly grown but not finished. The
        // popup's root stays at scale one throughout, because shrinking it would pull the backdrop
        // away from the screen edges.
        Host.Step(5);
        Assert.Equal(System.Numerics.Vector3.One, popup.Transform.LocalScale);
        Assert.InRange(panel.LocalScale.X, 1.8f, 1.999f);
        Host.StepSeconds(0.5);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), panel.LocalScale);
    }

    [Fact]
    public void TestAnimationsRunOnUnscaledTime()
    {
        // Scaled time stands still, so the show and hide below can finish only on unscaled time.
        Time.TimeScale = 0;
        var popup = Ui.Popups.Show("A")!;
        Host.StepSeconds(0.5);
        Assert.Equal(PopupState.Shown, popup.State);
        popup.Hide();
        Host.StepSeconds(0.5);
        Assert.True(popup.IsDestroyed);
        Time.TimeScale = 1;
    }

    [Fact]
    public void TestAnUnknownPopupIsLoggedAndNothingOpensOrQueues()
    {
        // With A visible, the queued request for "Nope" would have to wait. It must be rejected
        // when asked for, or a name that cannot open would sit in the queue.
        Ui.Popups.Show("A");
        Assert.Null(Ui.Popups.Show("Nope"));
        Assert.Null(Ui.Popups.Show("Nope", queue: true));
        Assert.False(Ui.Popups.Exists("Nope"));
        Assert.True(Ui.Popups.Exists("A"));
        Assert.Empty(Ui.Popups.Queued);
        Assert.Contains(Host.Errors, e => e.Contains("\"Nope\""));
    }

    [Fact]
    public void TestAPopupDestroyedFromOutsideLetsTheQueueMoveOn()
    {
        var a = Ui.Popups.Show("A")!;
        Ui.Popups.Show("B", queue: true);
        // Bypasses Hide, so the service has to notice the loss by itself and open B within one
        // step.
        SceneObject.Destroy(a.SceneObject);
        Host.Step();
        Assert.Equal(["B"], OpenNames);
    }
}

public sealed class TemplatePopupTests : UiFixture
{
    [Fact]
    public void TestAPopupFromAContentTemplateOpensFreshEachTimeWithItsLook()
    {
        var bundle = Bundle.LoadFromFolder(Path.Combine(ContentRoot, "ui", "popups"))!;
        Ui.Popups.Sources.Add(new BundlePopupSource(bundle));
        Assert.True(Ui.Popups.Exists("PopupDemo"));

        var first = Ui.Popups.Show("PopupDemo")!;
        Host.StepSeconds(0.4);
        Assert.Equal(PopupState.Shown, first.State);
        var title = first.SceneObject.GetComponentInChildren<TextLabel>()!;
        // Markup is stripped first, so the check depends on the title's words and not on its
        // styling.
        Assert.Equal("Popup from a template", RichText.Strip(title.Text));
        first.Hide(instant: true);
        var second = Ui.Popups.Show("PopupDemo")!;
        // The first was hidden instantly just before, and the template must still yield a new
        // object.
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Empty(Host.Errors);
    }
}
