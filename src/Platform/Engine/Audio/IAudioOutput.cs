namespace Tamsel.Engine;

/// <summary>Where sounds go: the window's speakers, or (headless) nowhere, counted.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int handle);

    bool IsPlaying(int handle);
}
