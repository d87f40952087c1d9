using Tamsel.Engine;

namespace Tamsel;

/// <summary>The circle on a pipe end that a dragged path can reach instead of the end itself.</summary>
public sealed class GameLevelGiveTheHorseWaterPipeConnectionCircle : Behaviour
{
    public GameLevelGiveTheHorseWaterPipe? pipe;
}
