/*
 * Checks the startup gate that opens when its object wakes, and the popup texts loaded from a
 * resource file. Both keep static state: the gate has its Ready flag, the texts a cached instance.
 * The texts are therefore reset around their test, and each test works in its own world.
 */
using Corvane.Framework;
using Framework.Tests.Support;
using Tamsel.Engine;

namespace Framework.Tests.Review;

public class ATTInitializerTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_gate_opens_when_its_object_wakes_and_removes_the_popup_objects(bool withPopup, bool withEventSystem)
    {
        using var world = new World(installLoop: false);
        using var host = new HeadlessHost(dataFolder: world.DataFolder);
        var popup = withPopup ? new SceneObject("ATTPopup") : null;
        popup?.AddComponent<ATTPopup>();
        var events = withEventSystem ? new SceneObject("EventSystem") : null;
        var gateObject = new SceneObject("ATT");
        // Deactivated before the component is added, so that waking waits until the popup and
        // event system fields have been filled in.
        gateObject.SetActive(false);
        var gate = gateObject.AddComponent<ATTInitializer>();
        gate.popup = popup;
        gate.eventSystem = events;
        host.Step();
        Assert.False(ATTInitializer.Ready);

        gateObject.SetActive(true);

        Assert.True(ATTInitializer.Ready);
        Assert.Null(gate.popup);
        Assert.Null(gate.eventSystem);
        // The fallback to true covers the cases without a popup, where the gate must open all the
        // same.
        Assert.True(popup?.IsDestroyed ?? true);
        Assert.True(events is null || events is { IsDestroyed: true, ActiveSelf: false });
        Assert.False(gateObject.IsDestroyed);
        Assert.Single(world.Log.Containing("[ATTInit] SetReady"));
    }

    [Theory]
    [InlineData("good", 2, false)]
    [InlineData("missing", 0, true)]
    [InlineData("not json", 0, true)]
    [InlineData("no list", 0, true)]
    public void The_popup_texts_load_once_from_the_packaged_resources(string file, int count, bool error)
    {
        using var world = new World(installLoop: false);
        const string good = "{\"_localizations\": [{\"Code\": \"en\", \"LocalizedText\": \"Hello\"}, {\"Code\": \"de\", \"LocalizedText\": \"Hallo\"}]}";
        // The missing case falls through to null, so no file is written for it.
        var text = file switch { "good" => good, "not json" => "{\"_localizations\": [", "no list" => "{}", _ => null };
        if (text != null)
            world.WriteContent("resources/ATTLocalization.json", text);
        // Drops an instance loaded earlier; otherwise the file just written would not be read.
        ATTLocalizationSO.Reset();

        var first = ATTLocalizationSO.Instance;
        // Overwritten after the first load: reading again would give 0 entries where the good case
        // still expects 2.
        world.WriteContent("resources/ATTLocalization.json", "{\"_localizations\": []}");

        Assert.Same(first, ATTLocalizationSO.Instance);
        Assert.Equal(count, first.Localization.Count);
        if (count > 0)
            Assert.Equal(("de", "Hallo"), (first.Localization[1].Code, first.Localization[1].LocalizedText));
        Assert.Equal(error, world.Log.Containing("ATTLocalization.json").Any());
        ATTLocalizationSO.Reset();
    }
}
