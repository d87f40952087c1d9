namespace Tamsel.Engine;

/// <summary>
/// Makes its subtree a world-space layer seen through <see cref="worldCamera"/>: its rectangles are in world units,
/// drawn and hit through the camera, beneath every screen-space view and popup. Without an active, enabled camera
/// nothing of it is drawn or hit.
/// </summary>
public sealed class WorldCanvas : Behaviour
{
    public Camera? worldCamera;
}
