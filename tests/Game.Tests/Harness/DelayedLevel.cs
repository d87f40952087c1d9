using System.Collections;
using Tamsel.Engine;

namespace Tamsel.GameTests.Harness;

/// <summary>A fixture level whose controls report their outcome later: by a named delayed call, a routine or a tween.</summary>
public sealed class DelayedLevel : GameLevel
{
    public const float Delay = 1f;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public void FailLater() => Invoke(nameof(LevelFailed), Delay);

    public void WinLater() => Invoke(nameof(FinishLevel), Delay);

    public void WinByRoutine() => StartCoroutine(WinAfterDelay());

    public void WinByTween() => Transform.TweenScale(1.5f, Delay).OnComplete(FinishLevel);

    private IEnumerator WinAfterDelay()
    {
        yield return new WaitForSeconds(Delay);
        FinishLevel();
    }
}
