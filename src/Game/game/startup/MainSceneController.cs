using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Switches the main scene's three views (start, play, win) on the interface layer's named messages, while it is
/// active. Views go with their normal animations; other messages are ignored.
/// </summary>
public class MainSceneController : Behaviour
{
    public View? _mainScreen;
    public View? _coreScreen;
    public View? _winScreen;

    protected override void OnEnable() => UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);

    protected override void OnDisable() => UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);

    public void OnUiMessage(string message)
    {
        switch (message)
        {
            case "OnBtnLevel":
                _winScreen?.Hide();
                _mainScreen?.Hide();
                _coreScreen?.Show();
                break;
            case "OnGameWin":
                _mainScreen?.Hide();
                _coreScreen?.Hide();
                _winScreen?.Show();
                break;
            case "OnGameExit":
                _winScreen?.Hide();
                _coreScreen?.Hide();
                _mainScreen?.Show();
                AdController.TryShowBanner();
                break;
        }
    }
}
