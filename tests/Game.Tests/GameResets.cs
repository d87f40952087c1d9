/*
 * Hands the test host a named reset callback for the game types that keep static state, so that
 * one test's leftovers do not reach the next. GameFixture's static constructor calls Register,
 * which puts the callbacks in place before the first fixture builds its host.
 */
using Tamsel.Testing;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The game's process-wide state, added to the test host's resets beside the libraries' own.</summary>
public static class GameResets
{
    private static int registered;

    public static void Register()
    {
        // Exchange returns the previous value: the first caller gets 0 and goes on, later ones get
        // 1 and leave, even when they come from several threads.
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        // Only method references are passed here; nothing is reset during registration. A game
        // type that gains static state needs its own entry in this list.
        TestResets.Register("Game", GameState.Reset);
        TestResets.Register("AppConfig", AppConfig.Reset);
        TestResets.Register("AnalyticsTracker", AnalyticsTracker.Reset);
        TestResets.Register("LocalNotificationsController", LocalNotificationsController.Reset);
        TestResets.Register("GameLoader", GameLoader.ResetStatics);
        TestResets.Register("PerformanceTunerInitializer", PerformanceTunerInitializer.Reset);
        TestResets.Register("Server", Server.ResetForTests);
        // Statics of a generic class exist per type argument, so this clears the Network instance
        // alone.
        TestResets.Register("Network", SceneSingleton<Network>.ResetInstance);
        TestResets.Register("UserData", UserData.ResetForTests);
        TestResets.Register("LocalizableText", LocalizableText.ResetInstances);
        TestResets.Register("SpriteAtlasResolver", SpriteAtlasResolver.ResetInstance);
        // The play screen and its neighbours.
        TestResets.Register("GameScreen", GameScreen.ResetInstance);
        TestResets.Register("WinWindow", WinWindow.Reset);
        TestResets.Register("AdController", AdController.Reset);
        TestResets.Register("GameLevelTip", GameLevelTip.ResetForTests);
        TestResets.Register("AddTipMoneyAnimController", AddTipMoneyAnimController.ResetInstance);
        TestResets.Register("DailyBonusWindow", DailyBonusWindow.ResetForTests);
        TestResets.Register("OptionsWindow", OptionsWindow.ResetForTests);
        TestResets.Register("RateAppController", RateAppController.ResetForTests);
        TestResets.Register("UserData", UserData.ResetForTests);
        TestResets.Register("GameLevelGiveTheHorseWaterPipe", GameLevelGiveTheHorseWaterPipe.ResetForTests);
        TestResets.Register("Pillar", Pillar.ResetForTests);
        TestResets.Register("GameLevelWipe_door_symbols", GameLevelWipe_door_symbols.ResetForTests);
        TestResets.Register("ColoringImage", ColoringImage.ResetForTests);
    }
}
