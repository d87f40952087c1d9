namespace Tamsel.Engine;

/// <summary>Clips the drawing and the hits of its descendants to its rectangle (a scroll view's viewport).</summary>
public class RectMask : Behaviour, IRectClipper
{
    public bool ClipsChildren => true;
}
