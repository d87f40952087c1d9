using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One emoji of a link level, beside its button: a tap on the button is offered to the level; on an emoji that
/// <see cref="AllowSliding"/>, a stroke crossing it links it, and lifting a stroke that began on it ends the stroke.
/// </summary>
public class GameLevelEmojiLinkButton : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler
{
    public Image? FrameImage;
    public bool AllowSliding;
    public Button? mButton;
    public GameLevelEmojiLink? mLevelController;

    public void OnClick() => mLevelController?.OnEmojiButtonPressed(this);

    public void OnBeginDrag(PointerEventData e) => Slide();

    public void OnDrag(PointerEventData e) => Slide();

    public void OnEndDrag(PointerEventData e)
    {
        if (AllowSliding) mLevelController?.OnEmojiButtonSlideEnded(this);
    }

    // A finger that is down on a draggable emoji and moves onto this one is under way in a stroke.
    public void OnPointerEnter(PointerEventData e)
    {
        if (e.PointerDrag is not null && e.PointerDrag != SceneObject) Slide();
    }

    protected override void Start()
    {
        mButton = GetComponent<Button>();
        mLevelController ??= SceneObject.FindObjectOfType<GameLevelEmojiLink>();
        mButton?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => mButton?.OnClick.RemoveListener(OnClick);

    private void Slide()
    {
        if (AllowSliding) mLevelController?.OnEmojiButtonSlide(this);
    }
}
