using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Sounds through the machine's audio device. Each clip is decoded once; a handle is one playing clip (looping ones
/// are started again when they end, checked once per frame). Without a usable device the game stays silent and
/// the engine's counting output remains.
/// </summary>
internal sealed class WindowAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Sound, bool Loop)> playing = new();
    private readonly IDisposable frameHook;
    private int next;

    private WindowAudio(EngineLoop loop) => frameHook = loop.AddPhaseHandler(FramePhase.EndOfFrame, KeepLooping);

    public static WindowAudio? Open(EngineLoop loop)
    {
        QuietSoundSystem();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new WindowAudio(loop);
        Debug.LogWarning("No audio device: sounds are silent");
        return null;
    }

    /// <summary>
    /// Linux's sound library prints a screenful of its own errors on a machine without a sound card, burying the
    /// game's messages; its error hook is pointed at a handler that drops them (the game says "No audio device" in
    /// one line). Without the library there is nothing to quiet.
    /// </summary>
    private static unsafe void QuietSoundSystem()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&DropSoundSystemError);
    }

    [UnmanagedCallersOnly]
    private static void DropSoundSystemError(nint file, int line, nint function, int error, nint format) { }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var wave = RL.LoadWaveFromMemory(clip.Format, clip.Data);
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            sounds[clip] = sound;
            if (sound.FrameCount == 0) Debug.LogError($"Sound \"{clip.Name}\" could not be decoded");
        }
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
        playing[++next] = (sound, loop);
        return next;
    }

    public void Stop(int handle)
    {
        if (playing.Remove(handle, out var p)) RL.StopSound(p.Sound);
    }

    public bool IsPlaying(int handle) => playing.TryGetValue(handle, out var p) && (p.Loop || RL.IsSoundPlaying(p.Sound));

    private void KeepLooping()
    {
        foreach (var (_, p) in playing)
            if (p.Loop && !RL.IsSoundPlaying(p.Sound)) RL.PlaySound(p.Sound);
    }

    public void Dispose()
    {
        frameHook.Dispose();
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
        RL.CloseAudioDevice();
    }
}
