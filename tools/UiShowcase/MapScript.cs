using System.Numerics;
using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.UiShowcase;

/// <summary>
/// The level map of the start screen in the window, for a player far into the game: the map scrolled to the
/// current chip with the avatar on it, a drag down the map and back, a press on a locked chip (nothing happens),
/// the current level opened, and back on the map after a new level was reached the avatar walking to the new
/// chip. A screenshot at each step.
/// </summary>
internal static class MapScript
{
    /// <summary>A level far up the map; the level list may be shorter, the map still shows it.</summary>
    public const int FarLevel = 120;

    /// <summary>The map switched on, and a saved game at a far level with the privacy terms accepted.</summary>
    public static void Serve(HeadlessHost host, string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Tamsel.Platform.Firebase.FirebaseSdk.ServerValuesFileName),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["mapEnabled"] = 1 }));
        var prefs = host.Loop.Preferences!;
        prefs.SetInt("MaxLevel", FarLevel);
        prefs.SetInt("PolicyApproved", 1);
        prefs.SetInt("DailyBonusEnabled", 0);
    }

    public static void Run(HeadlessHost host, Action<string> shot)
    {
        if (!host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 10 * 60))
            throw new InvalidOperationException("the main scene never loaded");
        // The advert consent form comes first, over the start screen.
        GameScript.AnswerConsent(host, consent: true);
        host.StepSeconds(0.8);
        var map = SceneObject.FindObjectOfType<MapController>() ?? throw new InvalidOperationException("no level map");
        shot($"map-at-level-{FarLevel}");

        host.Drag(new Vector2(540, 700), new Vector2(540, 1300), frames: 8);
        host.StepSeconds(1.5);
        shot("map-dragged-down-after-the-glide");

        map.SrollToLevel(Game.MaxLevel, true);
        host.StepSeconds(0.7);
        host.Tap(OnScreen(map, Game.MaxLevel + 1));
        host.StepSeconds(0.4);
        shot("locked-chip-pressed-nothing-happens");

        GameScript.Tap(host, "MapPlay");
        host.StepSeconds(0.8);
        shot("map-play-opens-the-current-level");
        // The level list may end below the map's far level: the advance a win makes stands in for the win here.
        Game.Level = Game.MaxLevel + 1;
        GameScript.Tap(host, "Menu");
        host.StepSeconds(0.7);
        shot("avatar-walking-to-the-new-chip");
        host.StepSeconds(1.0);
        shot("avatar-arrived-fx");
    }

    private static Vector2 OnScreen(MapController map, int level)
    {
        var p = map.mapCameraDragController!.MapCamera!.WorldToScreenPoint(map.GetChipByLevel(level)!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}
