using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>A bowling pin: standing upright, or fallen over at 45°; a level reset stands it up again.</summary>
public class GameLevelBowlingPin : GameLevelItem
{
    public const float FallenAngle = 45f;

    public bool mActive = true;

    public bool Active
    {
        get => mActive;
        set
        {
            if (mActive == value) return;
            mActive = value;
            Transform.LocalEulerAngles = new Vector3(0, 0, value ? 0 : FallenAngle);
        }
    }

    public override void ResetLevel() => Active = true;
}
