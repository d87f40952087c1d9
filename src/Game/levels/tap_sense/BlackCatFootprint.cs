namespace Tamsel;

/// <summary>A footprint of the trail; the footprints that may follow it are set in the content.</summary>
public class BlackCatFootprint : Tamsel.Engine.Behaviour
{
    public BlackCatFootprint?[] PossibleNextFootprints = [];
}
