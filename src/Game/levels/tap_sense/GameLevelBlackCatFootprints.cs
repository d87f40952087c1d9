/*
 * Runs a level in which dragging a lit spot over the current footprint reveals a next one, picked
 * at random from that footprint's own list of followers. Start collects the footprints, hooks the
 * drag callback and resets; from then on OnSpotDrag drives the trail and SetCurrentFootprint
 * advances it. The spot image's Enabled flag is the light's state, read by both the switch and the
 * drag. Reaching the needed count stops the trail and fades the cat in, while a reset returns to
 * darkness with one random footprint showing.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A torch follows a trail in the dark: with the light on, every footprint the light spot finds reveals one of the
/// footprints that may follow it, at most four showing at once. After fifteen the creature fades in where the next
/// footprint would be; the content binds a tap on it to the win.
/// </summary>
public class GameLevelBlackCatFootprints : GameLevel
{
    public const int QUEUE_LENGTH = 4;
    public const int FOOTPRINTS_NEEDED = 15;

    public DraggableItem? LightSpot;
    public RectTransform? FlashLight;
    public SceneObject? SwitchOn;
    public SceneObject? SwitchOff;
    public RectTransform? SpotCollider;

    protected RectTransform? mSpotRectTransform;
    protected Image? mSpotImage;

    public SceneObject? Cat;

    protected internal BlackCatFootprint? mCurrentFootprint;
    protected RectTransform? mCurrentFootprintTransform;
    protected BlackCatFootprint[] mAllFootprints = [];
    /// <summary>
    /// Oldest first, so index 0 is the one to hide when the trail is full.
    /// </summary>
    protected List<BlackCatFootprint> mActiveFootprints = new(QUEUE_LENGTH);
    /// <summary>
    /// Counts footprints revealed, including the one a reset lays down: it starts at 1, and
    /// fourteen finds bring it to 15.
    /// </summary>
    protected internal int mFootprintsFoundCount;

    private const float CatFadeSeconds = 1.5f;

    // ------------------------------------------------------------ rules

    /// <summary>Bound to the switch.</summary>
    public void ToggleLight()
    {
        if (LevelFinished) return;
        // A missing spot image reads as off.
        SetLightOn(!(mSpotImage?.Enabled ?? false));
    }

    /// <summary>After each move of the spot: the torch turns to it, and a found footprint leads on.</summary>
    public void OnSpotDrag(DraggableItem spot)
    {
        if (FlashLight is not null && mSpotRectTransform is not null)
        {
            var d = mSpotRectTransform.LocalPosition - FlashLight.LocalPosition;
            // The 90 degrees make straight up the zero angle: a spot directly above the torch
            // gives 90 - 90 = 0, one directly to its right 0 - 90 = -90.
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
            FlashLight.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        // The turn above happens even in the dark; finding needs the light. The count check keeps
        // further drags from extending the trail once the cat is out.
        if (LevelFinished || mSpotImage is not { Enabled: true } || mFootprintsFoundCount >= FOOTPRINTS_NEEDED) return;
        if (mCurrentFootprint is null || mCurrentFootprintTransform is null || SpotCollider is null) return;
        if (!RectTransformOverlapUtil.RectOverlaps(SpotCollider, mCurrentFootprintTransform)) return;
        // Room is made before the next footprint is added: with four showing, the oldest goes,
        // leaving three, and the new one makes four again.
        if (mActiveFootprints.Count >= QUEUE_LENGTH)
        {
            mActiveFootprints[0].SceneObject.SetActive(false);
            mActiveFootprints.RemoveAt(0);
        }
        var next = mCurrentFootprint.PossibleNextFootprints;
        if (next.Length == 0) return;
        if (next[Loop.Random.Range(0, next.Length)] is { } footprint) SetCurrentFootprint(footprint);
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        // A fade still running would go on changing the alpha of the hidden cat.
        if (Cat?.GetComponent<CanvasGroup>() is { } group) Tweens.Kill(group);
        Cat?.SetActive(false);
        mFootprintsFoundCount = 0;
        foreach (var footprint in mAllFootprints) footprint.SceneObject.SetActive(false);
        mActiveFootprints.Clear();
        SetLightOn(false);
        mCurrentFootprint = null;
        mCurrentFootprintTransform = null;
        // Must come after the count and list are cleared, since this call adds to both.
        if (mAllFootprints.Length > 0) SetCurrentFootprint(mAllFootprints[Loop.Random.Range(0, mAllFootprints.Length)]);
    }

    private void SetCurrentFootprint(BlackCatFootprint footprint)
    {
        footprint.SceneObject.SetActive(true);
        mActiveFootprints.Add(footprint);
        mFootprintsFoundCount++;
        mCurrentFootprint = footprint;
        mCurrentFootprintTransform = footprint.GetComponent<RectTransform>();
        if (mFootprintsFoundCount >= FOOTPRINTS_NEEDED && Cat is not null) ShowCat(footprint);
    }

    // ------------------------------------------------------------ presentation

    private void ShowCat(BlackCatFootprint footprint)
    {
        // Without a first follower the cat appears wherever it last stood.
        if (footprint.PossibleNextFootprints.Length > 0 && footprint.PossibleNextFootprints[0] is { } next)
            Cat!.GetComponent<RectTransform>()!.LocalPosition = next.GetComponent<RectTransform>()!.LocalPosition;
        Cat!.SetActive(true);
        if (Cat.GetComponent<CanvasGroup>() is { } group)
        {
            Tweens.Kill(group);
            group.Alpha = 0;
            group.TweenFade(1f, CatFadeSeconds);
        }
    }

    private void SetLightOn(bool on)
    {
        if (mSpotImage is not null) mSpotImage.Enabled = on;
        SwitchOn?.SetActive(on);
        SwitchOff?.SetActive(!on);
    }

    protected override void Start()
    {
        base.Start();
        // Inactive footprints are included, because ResetLevel hides them.
        mAllFootprints = SceneObject.GetComponentsInChildren<BlackCatFootprint>(true).ToArray();
        mActiveFootprints = new List<BlackCatFootprint>(QUEUE_LENGTH);
        if (LightSpot is not null && SpotCollider is not null)
        {
            mSpotRectTransform = LightSpot.GetRectTransform();
            mSpotImage = LightSpot.GetComponent<Image>();
            LightSpot.DragCallback = OnSpotDrag;
            // No footprint is current yet, so this call only aims the torch.
            OnSpotDrag(LightSpot);
        }
        ResetLevel();
    }
}
