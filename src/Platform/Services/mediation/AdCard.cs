using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Platform.Mediation;

/// <summary>
/// The placeholder fullscreen advert: a card over the whole screen that takes every touch, with the ad unit's
/// name and a close button. An interstitial's close button works after a short wait. A rewarded advert counts
/// down; closed before the end it earns nothing ("Close (no reward)"), watched to the end it shows
/// "Reward earned". The countdown runs on the loop's clock, not on game time, which is frozen meanwhile.
/// </summary>
public sealed class AdCard : Behaviour
{
    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 0.97f);
    private static readonly Color Gold = new(0.98f, 0.76f, 0.2f);

    private SdkTimers _clock = null!;
    private DateTimeOffset _endsAt;
    private Action<AdCard> _onWatched = null!;
    private Action<AdCard> _onClose = null!;
    private TextLabel _status = null!;
    private TextLabel _closeText = null!;
    private Image _closeImage = null!;
    private bool _closed;

    public bool Rewarded { get; private set; }

    /// <summary>The rewarded countdown ran to its end (an interstitial's close wait ended).</summary>
    public bool Watched { get; private set; }

    /// <summary>The close button works: always for a rewarded advert, after the wait for an interstitial.</summary>
    public bool CanClose => Rewarded || Watched;

    /// <summary>The close button, where a scripted tap lands.</summary>
    public Button CloseButton { get; private set; } = null!;

    public string StatusText => _status.Text;

    internal static AdCard Open(EngineLoop loop, SdkTimers clock, string adUnit, string? placement, bool rewarded, TimeSpan wait,
        Action<AdCard> onWatched, Action<AdCard> onClose, Action onClick)
    {
        var root = PlaceholderUi.Overlay(loop, rewarded ? "RewardedAdvert" : "InterstitialAdvert", Backdrop, SystemOverlay.AdvertRank);
        SystemOverlay.Raise(root);
        var panel = PlaceholderUi.Box(root.Transform, "Panel", new Vector2(0, 60), new Vector2(900, 1300), PlaceholderUi.Paper);
        var t = panel.Transform;
        PlaceholderUi.Label(t, "Title", new Vector2(0, 520), new Vector2(820, 120), "<b>ADVERT</b> (placeholder)", 76, PlaceholderUi.Ink);
        PlaceholderUi.Label(t, "Kind", new Vector2(0, 410), new Vector2(820, 80),
            rewarded ? "Rewarded video" : "Interstitial", 52, PlaceholderUi.Accent);
        // The picture is the advert itself: a tap on it is a click.
        var art = PlaceholderUi.Box(t, "Art", new Vector2(0, 80), new Vector2(700, 480), new Color(0.83f, 0.87f, 0.93f));
        ((Button)art.AddComponent(new Button { _targetGraphic = art.GetComponent<Image>() })).OnClick.AddListener(onClick);
        var sun = PlaceholderUi.Box(art.Transform, "Sun", new Vector2(170, 110), new Vector2(150, 150), Gold, raycast: false);
        sun.GetComponent<Image>()!.Sprite = PrimitiveSprites.Circle;
        PlaceholderUi.Box(art.Transform, "Hill", new Vector2(-60, -170), new Vector2(540, 140), new Color(0.35f, 0.62f, 0.42f), raycast: false);
        PlaceholderUi.Label(t, "Unit", new Vector2(0, -240), new Vector2(820, 70),
            "ad unit " + adUnit + (string.IsNullOrEmpty(placement) ? "" : "  ·  " + placement), 40, PlaceholderUi.Muted);
        var status = PlaceholderUi.Label(t, "Status", new Vector2(0, -350), new Vector2(820, 100), "", 60, PlaceholderUi.Ink);

        var card = root.AddComponent<AdCard>();
        card._clock = clock;
        card._endsAt = clock.Now + wait;
        card._onWatched = onWatched;
        card._onClose = onClose;
        card.Rewarded = rewarded;
        card._status = status;
        card.CloseButton = PlaceholderUi.Button(t, "Close", new Vector2(0, -540), new Vector2(620, 140), "", PlaceholderUi.Ink, Color.White, card.PressClose);
        card._closeImage = card.CloseButton.GetComponent<Image>()!;
        card._closeText = card.CloseButton.GetComponentInChildren<TextLabel>()!;
        card.Refresh();
        return card;
    }

    /// <summary>What the close button does; nothing while it does not work yet.</summary>
    public void PressClose()
    {
        if (_closed || !CanClose)
            return;
        _closed = true;
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        _onClose(this);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_closed)
            return;
        var left = _endsAt - _clock.Now;
        if (!Watched && left <= TimeSpan.Zero)
        {
            Watched = true;
            _onWatched(this);
        }
        // Whole seconds left, rounded up; a hair over a whole second counts as that second.
        var seconds = (int)Math.Ceiling(Math.Max(0, left.TotalSeconds - 0.001));
        if (Rewarded)
        {
            _status.Text = Watched ? "<color=#1E8C4E><b>Reward earned</b></color>" : $"Reward in {seconds} s";
            _closeText.Text = Watched ? "Close" : "Close (no reward)";
        }
        else
        {
            _status.Text = Watched ? "" : $"You can close this in {seconds} s";
            _closeText.Text = "Close ✕";
        }
        _closeImage.Color = CanClose ? PlaceholderUi.Ink : PlaceholderUi.Muted;
    }
}
