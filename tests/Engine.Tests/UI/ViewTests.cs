/*
 * Tests a view's show and hide cycle and how views are switched by messages. MakeView builds a
 * view whose events and component hooks share one Journal, so their relative order can be
 * compared. Showing enables the object at once and then animates, while hiding animates first and
 * disables at the end. The Switcher behaviour connects two views to the message bus, as a game
 * screen would.
 */
using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class ViewTests : UiFixture
{
    private View MakeView(string name, bool active)
    {
        var obj = new SceneObject(Host.Loop, name);
        var view = obj.AddComponent<View>();
        obj.AddComponent(new Recorder { Journal = Journal, Tag = name });
        // Listeners are attached before the object is given its requested state, so no later view
        // event goes unrecorded.
        view.OnShowStarted.AddListener(() => Journal.Add(name + ".showStarted"));
        view.OnShowFinished.AddListener(() => Journal.Add(name + ".showFinished"));
        view.OnHideStarted.AddListener(() => Journal.Add(name + ".hideStarted"));
        view.OnHideFinished.AddListener(() => Journal.Add(name + ".hideFinished"));
        obj.SetActive(active);
        return view;
    }

    /// <summary>
    /// Dropping entries that end in "Start" removes the Start hook but keeps "showStarted", which
    /// ends differently.
    /// </summary>
    private List<string> Events => Journal.Where(j => !j.EndsWith("Update") && !j.EndsWith("Start") && !j.EndsWith("Awake")).ToList();

    [Fact]
    public void TestShowEnablesAtOnceThenAnimatesAndHideAnimatesThenDisables()
    {
        var v = MakeView("play", active: false);
        // Setting up the view can already journal hooks, and these are not part of the cycle under
        // test.
        Journal.Clear();
        v.Show();
        Assert.Equal(["play.OnEnable", "play.showStarted"], Events);
        Host.StepSeconds(0.3);
        Assert.Equal(ViewState.Shown, v.State);
        v.Hide();
        // Right after Hide the object is still active, because it must stay visible for the
        // animation.
        Assert.True(v.SceneObject.ActiveSelf);
        Host.StepSeconds(0.3);
        Assert.Equal(["play.OnEnable", "play.showStarted", "play.showFinished", "play.hideStarted", "play.OnDisable", "play.hideFinished"], Events);
        Assert.False(v.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "v.showStarted,v.showFinished")]          // shown: nothing
    [InlineData(false, "v.showStarted,v.showFinished,v.hideStarted,v.showStarted,v.showFinished")]
    public void TestShowDuringAHideRaisesShowStartedAgainAndOnAShownViewDoesNothing(bool waitUntilShown, string expected)
    {
        var v = MakeView("v", active: false);
        v.Show(instant: true);
        // When the flag is false, the second Show arrives three frames into a hide. The hide is
        // abandoned, so hideFinished is missing and showStarted comes again. When it is true, the
        // view is already shown and the call adds nothing.
        if (!waitUntilShown) v.Hide();
        Host.Step(3);
        v.Show();
        Host.StepSeconds(0.5);
        Assert.Equal(expected.Split(','), Journal.Where(j => j.Contains("show") || j.Contains("hide")));
        Assert.True(v.SceneObject.ActiveSelf);
    }

    private sealed class Switcher : Behaviour
    {
        public View? StartView, PlayView;

        /// <summary>
        /// Listening follows the enabled state. Removal works with a newly made delegate because
        /// delegates with the same target and method are equal.
        /// </summary>
        protected override void OnEnable() => UserInterface.Of(Loop).Messages.AddListener(OnUiMessage);
        protected override void OnDisable() => UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);

        private void OnUiMessage(string m)
        {
            if (m == "OnBtnLevel") { StartView!.Hide(); PlayView!.Show(); }
            else if (m == "OnGameExit") { PlayView!.Hide(); StartView!.Show(); }
        }
    }

    [Fact]
    public void TestTwoViewsSwitchedByNamedMessagesAndFoundByName()
    {
        var start = MakeView("start", active: true);
        var play = MakeView("play", active: false);
        // The initializer fills in both views before AddComponent receives the behaviour, so they
        // are set before any message can arrive.
        new SceneObject(Host.Loop, "Main").AddComponent(new Switcher { StartView = start, PlayView = play });
        Host.Step();
        Assert.Same(play, Ui.FindView("play"));

        Ui.Messages.Send("OnBtnLevel");
        Host.StepSeconds(0.3);
        Assert.Equal((false, true), (start.SceneObject.ActiveSelf, play.SceneObject.ActiveSelf));
        Ui.Messages.Send("OnGameExit");
        // Both messages are sent without a step between them, so play has begun hiding but not
        // finished. Its show-started count goes from 1 to 2 with a single hide-started, and start,
        // asked to show and then hide, ends inactive.
        Ui.Messages.Send("OnBtnLevel"); // restart in one step: play shows again and its show-started fires again
        Host.StepSeconds(0.3);
        Assert.Equal((false, true), (start.SceneObject.ActiveSelf, play.SceneObject.ActiveSelf));
        Assert.Equal(2, Journal.Count(j => j == "play.showStarted"));
        Assert.Equal(1, Journal.Count(j => j == "play.hideStarted"));
    }
}
