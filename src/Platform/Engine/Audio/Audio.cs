namespace Tamsel.Engine;

/// <summary>The running loop's audio output: silent and counting unless the window installed its own.</summary>
public static class Audio
{
    private sealed class Slot(EngineLoop loop)
    {
        public SilentAudio Silent { get; } = new(loop);
        public IAudioOutput? Installed;
    }

    private static Slot For(EngineLoop loop) => LoopParts<Slot>.Get(loop, l => new Slot(l));

    public static IAudioOutput Output => For(EngineLoop.Require()) is var s && s.Installed is { } o ? o : s.Silent;

    /// <summary>The headless recorder of the running loop.</summary>
    public static SilentAudio Silent => For(EngineLoop.Require()).Silent;

    /// <summary>The window's speakers; null puts the silent output back.</summary>
    public static void Install(EngineLoop loop, IAudioOutput? output) => For(loop).Installed = output;
}
