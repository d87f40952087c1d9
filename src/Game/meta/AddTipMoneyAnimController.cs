using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Flies a tip-money icon into the tip-money counter whenever tip money is granted, from its own place or from a
/// day icon of the daily-bonus window. A grant during a flight plays no second flight.
/// </summary>
public class AddTipMoneyAnimController : Behaviour
{
    public static AddTipMoneyAnimController? Instance { get; private set; }

    public Image? Icon;
    public RectTransform? TargetPorition;
    private Vector3 mStartPosition;
    public float Duration;
    public DailyBonusWindow? DailyBonusWindow;

    public AddTipMoneyAnimController()
    {
        Duration = 1f;
        Instance = this;
    }

    /// <summary>An icon is in flight.</summary>
    public bool Flying => Icon is not null && SceneObject.Exists(Icon) && Icon.SceneObject.ActiveSelf;

    protected override void Start()
    {
        Game.TipMoneyGranted += OnTipMoneyGranted;
        DailyBonusWindow.onDailyRewardReceived += ShowInDailyWindow;
        mStartPosition = Transform.Position;
        Icon?.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        Game.TipMoneyGranted -= OnTipMoneyGranted;
        DailyBonusWindow.onDailyRewardReceived -= ShowInDailyWindow;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (Instance == this) Instance = null;
    }

    private void OnTipMoneyGranted(int count) => Show(mStartPosition);

    public void ShowInDailyWindow(int day)
    {
        if (DailyBonusWindow is null || day < 0 || day > 6) return;
        if (DailyBonusWindow.DayIcons[day] is { } icon) Show(icon.Position);
    }

    public void Show(Vector3 position)
    {
        if (Icon is null || !SceneObject.Exists(Icon) || Icon.SceneObject.ActiveSelf) return;
        if (position.LengthSquared() < 1e-10f) Transform.Position = mStartPosition;
        else
        {
            Transform.Position = position;
            Debug.Log("[AddTipMoneyAnimController] Show from " + position);
        }
        Icon.SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        var target = TargetPorition is not null ? TargetPorition.Position : mStartPosition;
        Transform.TweenMove(new Vector2(target.X, target.Y), Duration).OnComplete(() =>
        {
            if (SceneObject.Exists(Icon)) Icon.SceneObject.SetActive(false);
            Transform.Position = mStartPosition;
        });
    }

    /// <summary>Forgets the instance (the test host, between tests).</summary>
    internal static void ResetInstance() => Instance = null;
}
