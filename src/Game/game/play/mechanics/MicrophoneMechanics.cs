using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Completes on a blow: the default microphone records into a looping 3 s clip, one measurement is taken per loop
/// at 80 % of the clip, and a loop more than <see cref="LoudnessCoeff"/> times as loud as the quietest so far
/// completes. The first loop only sets that baseline. Without a microphone the level is won after 1 s.
/// </summary>
public class MicrophoneMechanics : GameMechanics
{
    public const int ClipSeconds = 3;

    public float LoudnessCoeff = 10f;

    private RecordedClip? mClip;
    private float[]? mAudioData;
    private int mFrequency;
    private float mMinLoudness = 1f;
    private int mTargetPosition;

    /// <summary>The quietest loop measured so far.</summary>
    public float MinLoudness => mMinLoudness;

    protected override void Start()
    {
        Microphone.GetDeviceCaps(null, out var minFreq, out _);
        mFrequency = minFreq;
        if (mFrequency >= 1)
        {
            mClip = Microphone.Start(null, true, ClipSeconds, mFrequency);
            if (mClip is not null)
            {
                mAudioData = new float[mClip.Samples * mClip.Channels];
                // The recording position counts samples, not interleaved entries, so the target does too.
                mTargetPosition = (int)(mClip.Samples * 0.8f);
                StartCoroutine(Sample());
                return;
            }
        }
        StartCoroutine(WinWithoutMicrophone());
    }

    public override void Complete()
    {
        base.Complete();
        StopRecording();
    }

    protected override void OnDestroy() => StopRecording();

    private IEnumerator WinWithoutMicrophone()
    {
        yield return new WaitForSecondsRealtime(1f);
        GameScreen.Instance?.FinishLevel();
    }

    private IEnumerator Sample()
    {
        while (mClip is not null && mAudioData is not null)
        {
            int position;
            while ((position = Microphone.GetPosition(null)) < mTargetPosition) yield return null;
            mClip.GetData(mAudioData, 0);
            var entries = Math.Min(position * mClip.Channels, mAudioData.Length);
            var sum = 0f;
            for (var i = 0; i < entries; i++) sum += MathF.Abs(mAudioData[i]);
            var loudness = sum / entries;
            Debug.Log($"[MicrophoneMechanics] loudness = {loudness}   mMinLoudness={mMinLoudness}   LoudnessCoeff={LoudnessCoeff}");
            if (loudness < mMinLoudness) mMinLoudness = loudness;
            else if (loudness > mMinLoudness * LoudnessCoeff && Watching)
            {
                Complete();
                yield break;
            }
            do yield return null;
            while (mClip is not null && Microphone.GetPosition(null) >= mTargetPosition);
        }
    }

    private void StopRecording()
    {
        StopAllCoroutines();
        if (mClip is null) return;
        Microphone.End(null);
        mClip = null;
        mAudioData = null;
    }
}
