/*
 * Runs a two-phase puzzle from Update, with the match flame's active state as the phase marker:
 * while it is lit only contact with a candle counts, and once it is out only the device
 * orientation does. Both phases share one countdown that holds back the next step. Start and
 * ResetLevel restore the first phase, and LightCandle tests for the win after each flame passed
 * on.
 */
using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Light one candle with the match, then tip the phone: every half second the flame passes to the next candle in the
/// direction the phone leans, and the level is won when all of them burn.
/// </summary>
public class GameLevelCakeCandles : GameLevel
{
    private const float FlameTimeout = 0.5f;

    public DraggableItem? Match;
    public SceneObject? MatchFlame;
    public SceneObject?[] CandleFlames = [];
    public float Tolerance = 100f;

    private float mFlameTimeout;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        Match?.ResetLevel();
        MatchFlame?.SetActive(true);
        mFlameTimeout = 0;
        foreach (var flame in CandleFlames)
        {
            if (flame is null) continue;
            flame.SetActive(false);
            TurnFlame(flame, 0);
        }
    }

    protected override void Update()
    {
        // The countdown also delays the orientation reading, so flames turn only once it has run
        // out.
        if (!LevelActive || LevelFinished) return;
        if (mFlameTimeout > 0)
        {
            mFlameTimeout -= Time.DeltaTime;
            return;
        }
        if (MatchFlame is { ActiveSelf: true } matchFlame)
        {
            var at = matchFlame.Transform.Position;
            foreach (var flame in CandleFlames)
            {
                // The first candle in array order strictly nearer than Tolerance wins, and the
                // break keeps the match from lighting a second.
                if (flame is null || Vector3.Distance(flame.Transform.Position, at) >= Tolerance) continue;
                matchFlame.SetActive(false);
                flame.SetActive(true);
                ResetFlameTimeout();
                break;
            }
            return;
        }
        if (CandleFlames.Length < 3) return;
        switch (Loop.Device.Orientation)
        {
            case DeviceOrientation.LandscapeLeft:
                TurnFlames(-90);
                // The else lets one flame pass per turn: with only candle 0 burning, this turn
                // lights 1, and 2 must wait for the next countdown of 0.5 s. Starting from candle
                // 1, this lean reaches only 2, so 0 needs the opposite lean.
                if (Burns(0) && !Burns(1)) LightCandle(CandleFlames[1]);
                else if (Burns(1) && !Burns(2)) LightCandle(CandleFlames[2]);
                break;
            case DeviceOrientation.LandscapeRight:
                TurnFlames(90);
                if (Burns(2) && !Burns(1)) LightCandle(CandleFlames[1]);
                else if (Burns(1) && !Burns(0)) LightCandle(CandleFlames[0]);
                break;
            case DeviceOrientation.Portrait:
                TurnFlames(0);
                break;
        }
    }

    public void LightCandle(SceneObject? flame)
    {
        flame?.SetActive(true);
        ResetFlameTimeout();
        CheckLevelFinished();
    }

    public void ResetFlameTimeout() => mFlameTimeout = FlameTimeout;

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        // An empty slot counts as unlit and blocks the win.
        foreach (var flame in CandleFlames)
            if (flame is null || !flame.ActiveSelf) return;
        FinishLevel();
    }

    private bool Burns(int index) => index < CandleFlames.Length && CandleFlames[index] is { ActiveSelf: true };

    private void TurnFlames(float degrees)
    {
        foreach (var flame in CandleFlames)
            if (flame is not null) TurnFlame(flame, degrees);
    }

    private static void TurnFlame(SceneObject flame, float degrees) => flame.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
}
