using System.Collections;
using Tamsel.Engine;

namespace Corvane.Framework;

/// <summary>
/// The star-rating pre-prompt of the store review: one instance in the application, kept across scene changes and
/// hidden until <see cref="Show"/>. The player sets whole stars on the slider and submits, or cancels. Its layout,
/// curves and texts come with the interface asset that holds it.
/// </summary>
public class StoreReviewPopup : Behaviour
{
    private static StoreReviewPopup? s_instance;

    /// <summary>The box that scales in and out.</summary>
    public RectTransform? _content;
    public float _showTweenTime = 0.2f;
    public AnimationCurve? _showTweenCurve;
    public AnimationCurve? _hideTweenCurve;
    public Button? _submitButton;
    public Button? _cancelButton;

    /// <summary>A slider from 0 to 5 stars.</summary>
    public Slider? _starsSlider;
    public CanvasGroup? _canvas;

    private bool _shown;
    private float _tweenTime;
    private int _ratingValue;
    private StoreReviewService? _service;

    /// <summary>The pre-prompt is open.</summary>
    public bool IsShown => _shown;

    /// <summary>The whole stars set on the slider since it opened.</summary>
    public int RatingValue => _ratingValue;

    internal static StoreReviewPopup? Instance => s_instance;

    /// <summary>Opens the pre-prompt for <paramref name="service"/>; false without one in the application or while it is open.</summary>
    public static bool Show(StoreReviewService service)
    {
        var popup = s_instance;
        if (popup is null || popup.IsDestroyed || popup.Loop.IsDisposed || popup._shown) return false;
        popup._service = service;
        popup.Open();
        return true;
    }

    protected override void Awake()
    {
        // One left behind by an ended loop (a test's, a restarted game's) no longer counts.
        if (s_instance is not null && s_instance != this && !s_instance.IsDestroyed && !s_instance.Loop.IsDisposed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        if (Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        _canvas ??= GetComponent<CanvasGroup>();
        if (_canvas is not null) _canvas.Enabled = true;
        SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        _submitButton?.OnClick.AddListener(OnSubmitButtonPressed);
        _cancelButton?.OnClick.AddListener(Hide);
    }

    // Hidden by any means: the service is forgotten and a cut-off scale animation no longer blocks the next hide.
    protected override void OnDisable()
    {
        _shown = false;
        _service = null;
        _tweenTime = 0;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    private void Open()
    {
        _shown = true;
        _ratingValue = 0;
        if (_starsSlider is not null)
        {
            _starsSlider.OnValueChanged.RemoveAllListeners();
            _starsSlider.MinValue = 0;
            _starsSlider.MaxValue = 5;
            _starsSlider.Value = 0;
            _starsSlider.OnValueChanged.AddListener(OnSliderValueChanged);
        }
        if (_submitButton is not null) _submitButton.Interactable = false;
        if (_cancelButton is not null) _cancelButton.Interactable = true;
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (_content is not null) StartCoroutine(Scale(_showTweenCurve, null));
    }

    private void OnSliderValueChanged(float value)
    {
        _ratingValue = (int)MathF.Ceiling(value);
        _starsSlider?.SetValueWithoutNotify(_ratingValue);
        if (_submitButton is not null) _submitButton.Interactable = true;
    }

    private void OnSubmitButtonPressed()
    {
        if (_submitButton is not null) _submitButton.Interactable = false;
        Debug.Log(string.Format("[{0}] OnSubmitButtonPressed - rating value = {1}", "StoreReviewPopup", _ratingValue));
        if (_service is not null && _ratingValue > 0)
        {
            _service.Rating = _ratingValue;
            if (_ratingValue > 3) _service.ShowNativeReviewDialog();
        }
        Hide();
    }

    private void Hide()
    {
        if (_tweenTime > 0) return;
        if (_submitButton is not null) _submitButton.Interactable = false;
        if (_cancelButton is not null) _cancelButton.Interactable = false;
        if (_content is null) HidePopup();
        else StartCoroutine(Scale(_hideTweenCurve, HidePopup));
    }

    private void HidePopup() => SceneObject.SetActive(false);

    // On unscaled time: an advert or a pause sets the time scale to 0, and a frozen hide would keep the popup up.
    private IEnumerator Scale(AnimationCurve? curve, Action? done)
    {
        _tweenTime = 0;
        ScaleContent(curve, 0);
        yield return null;
        while (true)
        {
            _tweenTime += Loop.Timing.UnscaledDeltaTime / _showTweenTime;
            if (_tweenTime >= 1)
            {
                _tweenTime = 0;
                done?.Invoke();
                yield break;
            }
            ScaleContent(curve, _tweenTime);
            yield return null;
        }
    }

    private void ScaleContent(AnimationCurve? curve, float progress)
    {
        if (_content is null) return;
        var scale = curve?.Evaluate(progress) ?? 1f;
        _content.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
    }

    /// <summary>Forgets the instance; the test host calls it between tests.</summary>
    internal static void Reset() => s_instance = null;
}
