/*
 * Builds the consent card in its constructor and turns the first answer into one call of the
 * callback. Both buttons, and the automatic answer of ConsentPlatform, go through Answer, which
 * removes the card before reporting the choice. ConsentPlatform owns the form and stores the
 * result.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Platform.Consent;

/// <summary>The placeholder consent form: a card over the game asking whether adverts may use the player's data.</summary>
public sealed class ConsentForm
{
    private readonly SceneObject _root;
    private readonly Action<bool> _answered;
    private bool _done;

    internal ConsentForm(EngineLoop loop, Action<bool> answered)
    {
        _answered = answered;
        _root = PlaceholderUi.Overlay(loop, "ConsentForm", new Color(0, 0, 0, 0.6f), SystemOverlay.ConsentRank);
        SystemOverlay.Raise(_root);
        var panel = PlaceholderUi.Box(_root.Transform, "Panel", new Vector2(0, 0), new Vector2(940, 1180), PlaceholderUi.Paper);
        var t = panel.Transform;
        PlaceholderUi.Label(t, "Title", new Vector2(0, 470), new Vector2(860, 110), "<b>Your privacy</b>", 72, PlaceholderUi.Ink);
        PlaceholderUi.Label(t, "Subtitle", new Vector2(0, 385), new Vector2(860, 60), "consent form (placeholder)", 40, PlaceholderUi.Muted);
        PlaceholderUi.Label(t, "Text", new Vector2(0, 120), new Vector2(820, 420),
            "Tamsel and its advertising partners would like to use data from this device to choose the adverts you see " +
            "and to measure them.\n\nYou can say no: the game stays free to play and shows you no adverts. It will ask again the next time it starts.",
            44, PlaceholderUi.Ink);
        ConsentButton = PlaceholderUi.Button(t, "Consent", new Vector2(0, -250), new Vector2(720, 140), "<b>Consent</b>", PlaceholderUi.Accent, Color.White, () => Answer(true));
        DeclineButton = PlaceholderUi.Button(t, "DoNotConsent", new Vector2(0, -430), new Vector2(720, 140), "Do not consent", new Color(0.86f, 0.87f, 0.9f), PlaceholderUi.Ink, () => Answer(false));
    }

    public Button ConsentButton { get; }

    public Button DeclineButton { get; }

    /// <summary>
    /// Also false when the scene object was destroyed without an answer, in which case the callback
    /// has not run.
    /// </summary>
    public bool Visible => !_done && !_root.IsDestroyed;

    /// <summary>What the two buttons do.</summary>
    public void Answer(bool consent)
    {
        if (_done)
            return;
        // Set before the callback so that a second answer does nothing, for example when the
        // automatic answer's timer fires after the player has already pressed a button.
        _done = true;
        _root.SetActive(false);
        SceneObject.Destroy(_root);
        _answered(consent);
    }
}
