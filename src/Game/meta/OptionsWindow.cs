using System.Globalization;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The options popup: the sound, music and vibration switches, the player's id, the language with its flag, and
/// the feedback mail, terms page, rating and language picker buttons. There is only ever one.
/// </summary>
public class OptionsWindow : Behaviour
{
    public const string LanguagesPopup = "PopupLanguages";

    public Toggle? SoundToggle;
    public Toggle? MusicToggle;
    public Toggle? VibrationToggle;
    public TextLabel? UserIdText;
    public TextLabel? LanguageText;
    public Image? LanguageIcon;
    public List<LanguageSprite> LanguageSprites = new();

    private static OptionsWindow? mInstance;

    /// <summary>The open options window, if any.</summary>
    public static OptionsWindow? Instance => mInstance is { IsDestroyed: false } w ? w : null;

    private bool duplicate;

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            duplicate = true;
            // Not a popup: it goes at once; a popup is closed before its show begins (below).
            if (GetComponentInParent<Popup>() is null) SceneObject.Destroy(SceneObject);
            return;
        }
        mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    protected override void Start()
    {
        if (duplicate)
        {
            // A second one opened while the first is there goes before it ever shows.
            GetComponentInParent<Popup>()?.Hide(instant: true);
            return;
        }
        var prefs = Prefs.Store;
        foreach (var (toggle, key) in Toggles())
        {
            if (toggle is null) continue;
            toggle.SetIsOnWithoutNotify(prefs.GetInt(key, 1) != 0);
            toggle.OnValueChanged.AddListener(OnToggleChanged);
        }
        AnalyticsTracker.Instance.TrackWindowShown(nameof(OptionsWindow));
        if (UserIdText is not null) UserIdText.Text = string.Format(CultureInfo.InvariantCulture, "ID: {0}", prefs.GetInt(Prefs.UserId, 0));
        UpdateLanguage();
    }

    /// <summary>Writes all three switches' keys, whichever of them changed.</summary>
    public void OnToggleChanged(bool isOn)
    {
        var prefs = Prefs.Store;
        foreach (var (toggle, key) in Toggles())
            if (toggle is not null) prefs.SetInt(key, toggle.IsOn ? 1 : 0);
    }

    /// <summary>The flag and name of the current language.</summary>
    public void UpdateLanguage()
    {
        var localization = UserInterface.Of(Loop).Localization;
        if (LanguageIcon is not null)
        {
            var code = localization.CurrentLanguageCode;
            var flag = LanguageSprites.FirstOrDefault(s => string.Equals(s.name, code, StringComparison.OrdinalIgnoreCase));
            if (flag is not null) LanguageIcon.Sprite = flag.sprite;
            LanguageIcon.SceneObject.SetActive(flag is not null);
        }
        if (LanguageText is not null)
            LanguageText.Text = LocaleManager.GetString("LANGUAGE_" + localization.CurrentLanguage.Value.ToUpperInvariant());
    }

    public void ShowRateAppDialog() => RateAppController.ShowRateAppDialog();

    /// <summary>Opens a mail to support naming the player's backend id.</summary>
    public void SendFeedback()
    {
        Application.OpenURL(SupportLinks.FeedbackMail(Loop, Server.UserID));
        AnalyticsTracker.Instance.TrackSupport();
    }

    public void ShowTermsAndContitions()
    {
        Application.OpenURL(SupportLinks.TermsPage(Loop));
        AnalyticsTracker.Instance.TrackPolicyShown();
    }

    public void ShowLanguagesWindow() => UserInterface.Of(Loop).Popups.Show(LanguagesPopup);

    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }

    private (Toggle? Toggle, string Key)[] Toggles()
        => [(SoundToggle, Prefs.SountEnabled), (MusicToggle, Prefs.MusicEnabled), (VibrationToggle, Prefs.VibrationEnabled)];

    /// <summary>Forgets the open window (the test host, between tests).</summary>
    internal static void ResetForTests() => mInstance = null;
}
