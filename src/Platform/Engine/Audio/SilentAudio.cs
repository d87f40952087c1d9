namespace Tamsel.Engine;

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
