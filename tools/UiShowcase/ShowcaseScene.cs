/*
 * Builds a complete demo screen in code, with no scene file, and keeps hold of the widgets that a
 * script drives. The constructor assembles a start view and a play view under one root, then
 * connects named messages to view switches and popups; the buttons only send such messages, so a
 * tap and a message sent by the script take the same path. The scene is also the data source of
 * its own level list, which calls back here for the row count, row size and row content. Small
 * helpers at the end create the nodes, boxes, labels and buttons that the builders put together.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.UiShowcase;

/// <summary>
/// The demo screen: a start view and a play view switched by named messages, two popups (one from the content
/// template), and the widgets of the interface layer with texts in several scripts.
/// </summary>
internal sealed class ShowcaseScene : IRecyclingListDataSource
{
    public const string NoticePopup = "PopupNotice";
    /// <summary>
    /// Not registered by the constructor as NoticePopup is, so this name has to be found through
    /// the popup source added from the content folder.
    /// </summary>
    public const string TemplatePopup = "PopupDemo";
    public const string ShowTemplateMessage = "ShowDemoPopup";

    private static readonly Color ink = new(0.12f, 0.13f, 0.17f);
    private static readonly Color paper = new(0.96f, 0.95f, 0.91f);
    private static readonly Color accent = new(0.95f, 0.69f, 0.2f);
    private static readonly Color sea = new(0.18f, 0.45f, 0.62f);

    private readonly EngineLoop loop;
    /// <summary>
    /// Set by BuildPlay before the list is first loaded, because GetCellView hands it to the list
    /// for each row.
    /// </summary>
    private RecyclingListCell rowTemplate = null!;

    /// <summary>
    /// The views are built first because the message listener uses both of them. The builders also
    /// fill the widget properties, so these are ready once the constructor returns.
    /// </summary>
    public ShowcaseScene(EngineLoop loop, string contentRoot)
    {
        this.loop = loop;
        var root = new SceneObject(loop, "Showcase");
        root.Transform.Stretch();
        root.AddComponent(new Image { Color = new Color(0.2f, 0.22f, 0.28f), RaycastTarget = false });

        Start = BuildStart(root.Transform);
        Play = BuildPlay(root.Transform);
        // Only the start view is active at first; the play view waits for OnBtnLevel.
        Play.SceneObject.SetActive(false);

        var ui = UserInterface.Of(loop);
        // The two views trade places in one handler, so one is hidden whenever the other is shown.
        // Other messages fall through untouched; ShowTemplateMessage, for one, is served by the
        // BindPopup call below.
        ui.Messages.AddListener(message =>
        {
            if (message == "OnBtnLevel") { Start.Hide(); Play.Show(); }
            else if (message == "OnGameExit") { Play.Hide(); Start.Show(); }
        });
        // The method itself is passed, not a finished object, so the registry supplies the parent
        // the popup is built under.
        ui.Popups.Registered.Register(NoticePopup, BuildNotice);
        // The popups draw with the shell's atlas, which the game's first scene would bind.
        if (Bundle.LoadFromFolder(Path.Combine(contentRoot, "scenes"))?.LoadAsset<SpriteAtlas>("shell.spriteatlas") is { } shell)
            SpriteAtlasManager.Bind(shell);
        // If no bundle comes back, no source is added and the screen is still built, but the
        // template popup then has no source from here.
        if (Bundle.LoadFromFolder(Path.Combine(contentRoot, "ui", "popups")) is { } bundle)
            ui.Popups.Sources.Add(new BundlePopupSource(bundle));
        // Queued, so a message sent while the notice is open makes the template popup wait until
        // the notice is hidden. The script relies on this to show one popup following the other.
        ui.Messages.BindPopup(ShowTemplateMessage, TemplatePopup, queue: true);
    }

    public View Start { get; }
    public View Play { get; }
    /// <summary>
    /// These widgets have private setters because BuildStart and BuildPlay assign them, not the
    /// constructor body; the null! initial values last only until those calls.
    /// </summary>
    public Toggle Toggle { get; private set; } = null!;
    public Slider Slider { get; private set; } = null!;
    public Progressor Progress { get; private set; } = null!;
    public MultiStateProgressor Stars { get; private set; } = null!;
    public RecyclingList List { get; private set; } = null!;
    public InputField Field { get; private set; } = null!;

    /// <summary>Where an object's centre is on the screen (for scripted taps and drags).</summary>
    public static Vector2 CentreOf(Component c) => c.Transform.TransformPoint(c.Transform.Rect.Center);

    private View BuildStart(RectTransform parent)
    {
        var view = Layer(parent, "start");
        // The title's shadow comes before its label, so it draws underneath: one colour under every run.
        var title = Node(view, "Title", new(0, 780), new(1000, 150));
        title.AddComponent(new DropShadow { _effectDistance = new(5, -5), _effectColor = new Color(0, 0, 0, 0.7f) });
        title.AddComponent(new TextLabel { Text = "<b>Tamsel</b> <color=#F2B134>interface</color> <size=60%>showcase</size>", FontSize = 88, Color = Color.White });
        Label(view, "Scripts", new(0, 590), new(1000, 200), "Русский: Привет, мир! Ёжик\nΕλληνικά: Καλημέρα κόσμε", 52, new Color(0.85f, 0.9f, 1f));
        Label(view, "Tags", new(0, 440), new(1000, 90), "Time <mspace=44>12:05</mspace>  <b>bold</b> <size=140%>big</size> <color=#7FE08A>green</color>", 56, Color.White);

        var toggleBox = Box(view, "Toggle", new(-300, 270), new(110, 110), paper);
        var check = Box(toggleBox.Transform, "Check", Vector2.Zero, new(70, 70), sea).GetComponent<Image>()!;
        Toggle = Add(toggleBox, new Toggle { _graphic = check });
        Label(view, "ToggleLabel", new(60, 270), new(600, 110), "Toggle: sound on", 52, Color.White, TextAnchor.MiddleLeft);

        var sliderBack = Box(view, "Slider", new(0, 110), new(820, 36), new Color(0.1f, 0.1f, 0.12f));
        var fill = Box(sliderBack.Transform, "Fill", Vector2.Zero, Vector2.Zero, accent);
        fill.Transform.AnchorMin = Vector2.Zero;
        // The anchors span a quarter of the 820-wide bar and SizeDelta adds nothing, so the fill
        // is 205 units wide. This matches the _value of 0.25 given to the slider below; change
        // both together. The script also starts its drag a quarter of the width left of the
        // centre, which is this same point.
        fill.Transform.AnchorMax = new Vector2(0.25f, 1);
        fill.Transform.SizeDelta = Vector2.Zero;
        var handle = Box(sliderBack.Transform, "Handle", Vector2.Zero, new(70, 70), Color.White);
        handle.GetComponent<Image>()!.Sprite = PrimitiveSprites.Circle;
        // The handle takes no hits itself, leaving them to the bar behind it, which carries the
        // Slider.
        handle.GetComponent<Image>()!.RaycastTarget = false;
        Slider = Add(sliderBack, new Slider { _fillRect = fill.Transform, _handleRect = handle.Transform, _value = 0.25f });

        var barBack = Box(view, "Progress", new(0, -30), new(820, 50), new Color(0.1f, 0.1f, 0.12f));
        barBack.GetComponent<Image>()!.RaycastTarget = false;
        var barFill = Box(barBack.Transform, "Fill", Vector2.Zero, Vector2.Zero, new Color(0.4f, 0.8f, 0.45f));
        barFill.Transform.AnchorMin = Vector2.Zero;
        barFill.Transform.AnchorMax = new Vector2(0, 1);
        barFill.Transform.SizeDelta = Vector2.Zero;
        // The starting value equals the first argument of the script's AnimateValue(0.1f, 0.8f).
        Progress = Add(barBack, new Progressor { _fill = barFill.Transform, _value = 0.1f });

        // Three stars side by side by a layout group, each with a drop shadow; the multi-state indicator lights 0..3.
        var row = Node(view, "Stars", new(0, -210), new(600, 150));
        row.AddComponent(new HorizontalLayoutGroup { _spacing = 40 });
        // Three stars need four states, since having none lit is a state too.
        var states = new SceneObject?[4];
        for (var i = 0; i < 3; i++)
        {
            var star = Node(row.Transform, "Star" + i, Vector2.Zero, new(130, 130));
            star.AddComponent(new DropShadow { _effectDistance = new(8, -8), _effectColor = new Color(0, 0, 0, 0.6f) });
            star.AddComponent(new Image { Sprite = PrimitiveSprites.Circle, Color = new Color(0.35f, 0.35f, 0.4f), RaycastTarget = false });
        }
        var lit = Node(view, "Lit", new(0, -210), new(600, 150));
        // Each state is a whole row with the same size, position and spacing as the grey row, so a
        // lit star lands exactly over its grey one. Change the sizes in both loops together.
        for (var s = 0; s < states.Length; s++)
        {
            var state = Node(lit.Transform, "State" + s, Vector2.Zero, new(600, 150));
            state.AddComponent(new HorizontalLayoutGroup { _spacing = 40 });
            for (var i = 0; i < 3; i++)
            {
                var star = Node(state.Transform, "Lit" + i, Vector2.Zero, new(130, 130));
                // State s lights the stars with i < s: in state 2, stars 0 and 1 get the accent
                // colour and star 2 is transparent. The transparent stars still take their place
                // in the layout; leaving them out would shift the lit ones.
                star.AddComponent(new Image { Sprite = PrimitiveSprites.Circle, Color = i < s ? accent : new Color(0, 0, 0, 0), RaycastTarget = false });
            }
            states[s] = state;
        }
        Stars = Add(lit, new MultiStateProgressor { _states = states });

        var play = Button(view, "Play", new(0, -430), new(520, 150), "<b>Play</b>  ▶", message: "OnBtnLevel");

        var faded = Box(view, "Group", new(0, -680), new(900, 200), sea);
        faded.AddComponent(new CanvasGroup { _alpha = 0.5f });
        Label(faded.Transform, "Text", Vector2.Zero, new(860, 180), "A canvas group at half alpha: box and text fade together", 44, Color.White);
        return view.GetComponent<View>()!;
    }

    private View BuildPlay(RectTransform parent)
    {
        var view = Layer(parent, "play");
        Label(view, "Header", new(0, 840), new(1000, 120), "<b>Levels</b> · <color=#F2B134>Уровни</color> · Επίπεδα", 72, Color.White);

        var viewport = Box(view, "List", new(0, 180), new(900, 1100), new Color(0.12f, 0.13f, 0.17f));
        viewport.AddComponent<RectMask>();
        var content = Node(viewport.Transform, "Content", Vector2.Zero, new(900, 0));
        // Anchors and pivot all sit at the top left corner, so height given to the content extends
        // downward from the top of the viewport.
        content.Transform.AnchorMin = content.Transform.AnchorMax = content.Transform.Pivot = new Vector2(0, 1);
        content.Transform.AnchoredPosition = Vector2.Zero;
        viewport.AddComponent(new ScrollRect { _content = content.Transform, _horizontal = false });
        List = viewport.AddComponent<RecyclingList>();
        // With rows of 150 the pitch is 162, so row index 40, where the script jumps, begins 40 *
        // 162 = 6480 units down.
        List._spacing = 12;

        var rowObj = new SceneObject(loop, "Row");
        rowObj.Transform.SizeDelta = new Vector2(900, 150);
        rowObj.AddComponent(new Image { Color = paper });
        rowTemplate = rowObj.AddComponent<RecyclingListCell>();
        Label(rowObj.Transform, "Text", Vector2.Zero, new(840, 150), "", 56, ink, TextAnchor.MiddleLeft);
        // The template itself stays inactive and has no parent; it serves only as the pattern for
        // the list's cells.
        rowObj.SetActive(false);
        List.DataSource = this;
        // Must come after rowTemplate and DataSource are set, as loading leads to the callbacks
        // below. They can run while the constructor is still at work, before Play is assigned, so
        // they should not depend on that property.
        List.ReloadData();

        var column = Node(view, "Column", new(-330, -640), new(300, 0));
        // The column is created with height 0 and fitted to its cells: three of 70 and two gaps of
        // 16 make 242.
        column.AddComponent(new VerticalLayoutGroup { _spacing = 16, _fitContent = true });
        foreach (var (name, color) in new[] { ("Α", accent), ("Б", sea), ("C", new Color(0.4f, 0.8f, 0.45f)) })
        {
            var cell = Box(column.Transform, name, Vector2.Zero, new(300, 70), color);
            Label(cell.Transform, "Text", Vector2.Zero, new(300, 70), name, 48, ink);
        }

        var fieldObj = Box(view, "Field", new(180, -600), new(560, 120), Color.White);
        var fieldText = Label(fieldObj.Transform, "Text", Vector2.Zero, new(520, 120), "Tap to type", 48, ink, TextAnchor.MiddleLeft);
        // The script types 13 characters, which fit the limit of 20 even when added to the 4 of
        // "Name".
        Field = Add(fieldObj, new InputField { _text = "Name", _characterLimit = 20, _textComponent = fieldText });

        Button(view, "Back", new(0, -840), new(520, 140), "◀  <b>Back</b>", message: "OnGameExit");
        return view.GetComponent<View>()!;
    }

    /// <summary>
    /// Called through the popup registry. The notice has no button of its own, so it is closed by
    /// name through Popups.Hide.
    /// </summary>
    private SceneObject BuildNotice(RectTransform parent)
    {
        var obj = new SceneObject(loop, NoticePopup, parent);
        // Switched off before its parts are added, and returned that way, so showing it is left to
        // the popup system.
        obj.SetActive(false);
        obj.Transform.Stretch();
        obj.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f) });
        var panel = Box(obj.Transform, "Panel", Vector2.Zero, new(860, 520), paper, shadow: new(0, -14));
        Label(panel.Transform, "Text", new(0, 40), new(780, 400), "<b>First popup</b>\nThe template popup is queued behind this one.\n<size=80%><color=#2E739E>Очередь · Ουρά</color></size>", 50, ink);
        return obj;
    }

    public int GetNumberOfCells(RecyclingList list) => 100;

    public float GetCellSize(RecyclingList list, int dataIndex) => 150;

    /// <summary>
    /// Cells are reused, so everything that differs between rows must be set on each call, or a
    /// cell keeps the look of its former row. Both colour and text follow dataIndex, not cellIndex,
    /// so the stripes stay with their rows while scrolling: index 40 is even, gets the paper colour
    /// and reads "Level 41". The Image and TextLabel looked up here are the ones BuildPlay puts on
    /// the template.
    /// </summary>
    public RecyclingListCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCellView(rowTemplate);
        cell.GetComponent<Image>()!.Color = dataIndex % 2 == 0 ? paper : new Color(0.88f, 0.9f, 0.95f);
        cell.GetComponentInChildren<TextLabel>()!.Text = $"Level <b>{dataIndex + 1}</b>   <color=#2E739E>уровень {dataIndex + 1}</color>";
        return cell;
    }

    /// <summary>
    /// Returns the component under its own type. Callers fill its fields in the initializer, so
    /// they are set before it is attached.
    /// </summary>
    private static T Add<T>(SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);

    /// <summary>
    /// Every layer carries a View, which is why the builders can fetch it without a null check.
    /// </summary>
    private SceneObject Layer(RectTransform parent, string name)
    {
        var obj = new SceneObject(loop, name, parent);
        obj.Transform.Stretch();
        obj.AddComponent(new View { _viewName = name });
        return obj;
    }

    private SceneObject Node(SceneObject parent, string name, Vector2 at, Vector2 size) => Node(parent.Transform, name, at, size);

    private SceneObject Node(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(loop, name, parent);
        obj.Transform.SizeDelta = size;
        obj.Transform.AnchoredPosition = at;
        return obj;
    }

    private SceneObject Box(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, Vector2? shadow = null)
        => Box(parent.Transform, name, at, size, color, shadow);

    /// <summary>A coloured rectangle; with a shadow, the shadow comes first so it draws underneath.</summary>
    private SceneObject Box(RectTransform parent, string name, Vector2 at, Vector2 size, Color color, Vector2? shadow = null)
    {
        var obj = Node(parent, name, at, size);
        if (shadow is { } d) obj.AddComponent(new DropShadow { _effectDistance = d, _effectColor = new Color(0, 0, 0, 0.55f) });
        obj.AddComponent(new Image { Color = color });
        return obj;
    }

    private TextLabel Label(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
        => Label(parent.Transform, name, at, size, text, fontSize, color, alignment);

    private TextLabel Label(RectTransform parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(parent, name, at, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// The button knows only its message; what happens is decided by the listeners. The message hub
    /// is looked up on each click, through the loop.
    /// </summary>
    private SceneObject Button(SceneObject parent, string name, Vector2 at, Vector2 size, string text, string message)
    {
        var obj = Box(parent, name, at, size, accent, shadow: new(0, -10));
        var button = Add(obj, new Button { _targetGraphic = obj.GetComponent<Image>() });
        button.OnClick.AddListener(() => UserInterface.Of(loop).Messages.Send(message));
        Label(obj.Transform, "Text", Vector2.Zero, size, text, 60, ink);
        return obj;
    }
}
