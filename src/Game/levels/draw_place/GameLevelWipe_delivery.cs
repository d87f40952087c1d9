using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off with the base release and rule, solved in one stroke; the cross on the courier's scanner turns pure
/// green just before the win.
/// </summary>
public class GameLevelWipe_delivery : GameLevelWipe
{
    /// <summary>The cross picture tinted at the win (a raw image or a sprite picture: either takes a tint).</summary>
    public Graphic? Cross;

    public override void ActionBeforeLevelFinished()
    {
        if (Cross is not null) Cross.Color = new Color(0, 1, 0, 1);
    }
}
