using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The window after the last level: a rating button and a restart that takes the player back to the start screen
/// and straight into level 1.
/// </summary>
public class GameFinalWindow : Behaviour
{
    public const string ExitAndStartMessage = "OnGameExitAndStart";
    public const string ExitMessage = "OnGameExit";

    protected override void Start()
    {
        AnalyticsTracker.Instance.TrackWindowShown(nameof(GameFinalWindow));
        UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);
    }

    protected override void OnDestroy() => UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);

    public void ShowRateAppDialog() => RateAppController.ShowRateAppDialog();

    public void OnUiMessage(string message)
    {
        if (message == ExitAndStartMessage) StartCoroutine(ExitAndStart());
    }

    private IEnumerator ExitAndStart()
    {
        yield return null;
        var messages = UserInterface.Of(Loop).Messages;
        messages.Send(ExitMessage);
        Game.Level = 1;
        messages.Send(StartScreen.LevelMessage);
    }
}
