using Tamsel.Engine;

namespace Engine.Tests.UI;

/// <summary>A headless host with its interface layer, plus small builders for the interface tests.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly List<string> Journal = new();

    protected UserInterface Ui => UserInterface.Of(Host.Loop);

    /// <summary>Registers a popup whose root records its hooks as "name#copy.Hook".</summary>
    protected void RegisterPopup(string name)
    {
        var copies = 0;
        Ui.Popups.Registered.Register(name, parent =>
        {
            var obj = new SceneObject(Host.Loop, name, parent);
            obj.SetActive(false);
            obj.AddComponent(new Recorder { Journal = Journal, Tag = $"{name}#{++copies}" });
            return obj;
        });
    }

    /// <summary>The repository's content folder.</summary>
    protected static string ContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "localization"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("content folder not found above the test binaries");
        }
    }

    public virtual void Dispose() => Host.Dispose();
}
