namespace Tamsel.Engine;

/// <summary>
/// A clip player on an object: <see cref="Play()"/> starts its clip, <see cref="Play(AudioClip)"/> replaces whatever
/// it is still playing with another clip. Destroying or disabling the object stops its sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? _clip;
    public float _volume = 1f;
    public bool _loop;
    public bool _playOnAwake;

    private int handle;

    public AudioClip? Clip { get => _clip; set => _clip = value; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }
    public bool Looping { get => _loop; set => _loop = value; }

    public bool IsPlaying => handle != 0 && Audio.Output.IsPlaying(handle);

    protected override void OnEnable()
    {
        if (_playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (_clip is null) return;
        Stop();
        handle = Audio.Output.Play(_clip, _volume, _loop);
    }

    public void Play(AudioClip clip)
    {
        _clip = clip;
        Play();
    }

    public void Stop()
    {
        if (handle == 0) return;
        Audio.Output.Stop(handle);
        handle = 0;
    }
}
