using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.GameTests.Harness;

/// <summary>
/// The part of the main scene that play needs, built in code: the start, play and win views, the real play screen
/// on the play view with its level area, level label, signs and preloader, and a stand-in for the main scene's
/// controller that switches the views on the named messages the way the main scene does.
/// </summary>
public sealed class PlayScene
{
    public PlayScene()
    {
        Root = new SceneObject("MainScene");
        Stretch(Root.Transform);
        StartView = NewView("StartView", "start", active: true);
        WinView = NewView("WinView", "win", active: false);
        PlayView = NewView("PlayView", "play", active: false);

        var play = PlayView.SceneObject;
        Screen = play.AddComponent<GameScreen>();
        var area = Child(play, "LevelArea");
        Stretch(area.Transform);
        Screen.LevelContainer = area.Transform;
        Screen.LevelLabel = Child(play, "LevelLabel").AddComponent<TextLabel>();
        Screen.WrongSign = Sign(play, "WrongSign");
        Screen.CorrectSign = Sign(play, "CorrectSign");
        Screen.Preloader = Sign(play, "Preloader");
        PlayView.OnShowStarted.PersistentCalls.Add(new PersistentCall(Screen, nameof(GameScreen.LoadCurrentLevel)));

        // Outside the level: the level base resets every prop of the scene, so this one counts the resets.
        Resets = Child(Root, "ResetCounter").AddComponent<ResetCounter>();
        Controller = Root.AddComponent<MainSceneStandIn>();
        Controller.Scene = this;
    }

    public SceneObject Root { get; }
    public View StartView { get; }
    public View PlayView { get; }
    public View WinView { get; }
    public GameScreen Screen { get; }
    public ResetCounter Resets { get; }
    public MainSceneStandIn Controller { get; }

    private View NewView(string name, string viewName, bool active)
    {
        var obj = Child(Root, name);
        Stretch(obj.Transform);
        obj.SetActive(active);
        var view = obj.AddComponent<View>();
        view._viewName = viewName;
        return view;
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.Transform);

    private static SceneObject Sign(SceneObject parent, string name)
    {
        var sign = Child(parent, name);
        sign.Transform.SizeDelta = new Vector2(300, 300);
        sign.SetActive(false);
        return sign;
    }

    private static void Stretch(RectTransform t)
    {
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.SizeDelta = Vector2.Zero;
    }
}

/// <summary>Switches the views on the named messages as the main scene does, and records every message sent.</summary>
public sealed class MainSceneStandIn : Behaviour
{
    public PlayScene? Scene;
    public List<string> Messages { get; } = new();

    protected override void Awake() => UserInterface.Of(Loop).Messages.AddListener(OnMessage, this);

    private void OnMessage(string message)
    {
        Messages.Add(message);
        if (Scene is not { } s) return;
        switch (message)
        {
            case "OnBtnLevel":
                s.StartView.Hide();
                s.WinView.Hide();
                s.PlayView.Show();
                break;
            case "OnGameWin":
                s.PlayView.Hide();
                s.WinView.Show();
                break;
            case "OnGameExit":
                s.PlayView.Hide();
                s.WinView.Hide();
                s.StartView.Show();
                AdController.TryShowBanner();
                break;
        }
    }
}

/// <summary>A prop outside any level that counts the level resets reaching it.</summary>
public sealed class ResetCounter : GameLevelItem
{
    public int Count { get; private set; }

    public override void ResetLevel() => Count++;
}
