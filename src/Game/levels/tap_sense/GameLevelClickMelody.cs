using System.Text.RegularExpressions;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A toy piano of seven keys and a tune to play on it. Each key sounds its note and adds its letter to what has
/// been played; the level is won when the played letters are the whole tune and fails at the first letter that
/// leaves it, and the reset starts the tune over. Notes sound only while the sound setting is on; they count
/// either way.
/// </summary>
public partial class GameLevelClickMelody : GameLevel
{
    public AudioClip? SoundC;
    public AudioClip? SoundD;
    public AudioClip? SoundE;
    public AudioClip? SoundF;
    public AudioClip? SoundG;
    public AudioClip? SoundA;
    public AudioClip? SoundB;
    public string CorrectMelody = "";

    public string mPlayedMelody = "";
    public AudioSource? mAudioSource;

    protected override void Start()
    {
        base.Start();
        CorrectMelody = WhiteSpace().Replace(CorrectMelody, "").ToUpperInvariant();
        ResetLevel();
        mAudioSource = SceneObject.AddComponent<AudioSource>();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mPlayedMelody = "";
    }

    public void PlaySoundC() => PlayKey(SoundC, 'C');

    public void PlaySoundD() => PlayKey(SoundD, 'D');

    public void PlaySoundE() => PlayKey(SoundE, 'E');

    public void PlaySoundF() => PlayKey(SoundF, 'F');

    public void PlaySoundG() => PlayKey(SoundG, 'G');

    public void PlaySoundA() => PlayKey(SoundA, 'A');

    public void PlaySoundB() => PlayKey(SoundB, 'B');

    public override void CheckLevelFinished()
    {
        if (!LevelActive) return;
        if (!CorrectMelody.StartsWith(mPlayedMelody, StringComparison.Ordinal)) LevelFailed();
        else if (mPlayedMelody.Length == CorrectMelody.Length) FinishLevel();
    }

    private void PlayKey(AudioClip? clip, char note)
    {
        if (!LevelActive) return;
        PlaySound(clip);
        mPlayedMelody += note;
        CheckLevelFinished();
    }

    // ---- presentation ----

    /// <summary>The note replaces any still sounding; silent while the player has the sound switched off.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip is null || mAudioSource is null || Prefs.Store.GetInt(Prefs.SountEnabled, 1) != 1) return;
        mAudioSource.Play(clip);
    }

    [GeneratedRegex(@"[\s\n]")]
    private static partial Regex WhiteSpace();
}
