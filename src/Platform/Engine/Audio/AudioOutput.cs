namespace Tamsel.Engine;

/// <summary>Where sounds go: the window's speakers, or (headless) nowhere, counted.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int handle);

    bool IsPlaying(int handle);
}

/// <summary>The headless output: plays nothing, records each play, and counts a sound as playing for its length in unscaled time.</summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly EngineLoop loop;
    private readonly Dictionary<int, (double Until, bool Loop)> playing = new();
    private int next;

    internal SilentAudio(EngineLoop loop) => this.loop = loop;

    /// <summary>The clips played so far, by name, in order.</summary>
    public List<string> Played { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Name);
        playing[++next] = (this.loop.Timing.UnscaledTime + clip.Length, loop);
        return next;
    }

    public void Stop(int handle) => playing.Remove(handle);

    public bool IsPlaying(int handle) => playing.TryGetValue(handle, out var p) && (p.Loop || loop.Timing.UnscaledTime < p.Until);
}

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
