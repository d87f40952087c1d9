using System.Runtime.CompilerServices;

namespace Tamsel.Engine;

/// <summary>
/// The interface layer of one running loop: the named-message bus, the popups, the views, the system keyboard
/// stand-in and the localization service. Created on first use.
/// </summary>
public sealed class UserInterface
{
    private static readonly ConditionalWeakTable<EngineLoop, UserInterface> layers = new();
    private LocalizationService? localization;

    private UserInterface(EngineLoop loop)
    {
        Loop = loop;
        Popups = new PopupManager(loop);
        Messages = new MessageBus(Popups);
        Keyboard = new KeyboardService(loop);
    }

    public static UserInterface Of(EngineLoop loop) => layers.GetValue(loop, static l => new UserInterface(l));

    /// <summary>The interface layer of the running loop.</summary>
    public static UserInterface Current => Of(EngineLoop.Require());

    public EngineLoop Loop { get; }
    public MessageBus Messages { get; }
    public PopupManager Popups { get; }
    public KeyboardService Keyboard { get; }

    /// <summary>
    /// The localization service; by default read from "localization" in the packaged content, with the current
    /// language kept in the loop's preferences.
    /// </summary>
    public LocalizationService Localization
    {
        get => localization ??= new LocalizationService(Path.Combine(Application.StreamingAssetsPath, "localization"), Loop.Preferences);
        set => localization = value;
    }

    /// <summary>Every view of the scenes, switched on or off, in hierarchy order.</summary>
    public List<View> Views
    {
        get
        {
            var list = new List<View>();
            foreach (var root in Loop.Scenes.ActiveScene.Roots.Concat(Loop.Scenes.PersistentScene.Roots))
                list.AddRange(root.GetComponentsInChildren<View>(includeInactive: true));
            return list;
        }
    }

    /// <summary>The first view of that name, or null.</summary>
    public View? FindView(string name) => Views.FirstOrDefault(v => v.ViewName == name);

    /// <summary>
    /// Reads the interface content under "ui" of the content folder: the message-to-popup table, and the popup
    /// templates of "ui/popups" as a source of popups by name.
    /// </summary>
    public void LoadContent(string contentRoot)
    {
        Messages.LoadBindings(Path.Combine(contentRoot, "ui", "popup-bindings.json"));
        var folder = Path.Combine(contentRoot, "ui", "popups");
        if (Directory.Exists(folder) && Bundle.LoadFromFolder(folder) is { } popups) Popups.Sources.Add(new BundlePopupSource(popups));
    }
}
