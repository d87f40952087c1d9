using Tamsel.Engine;

namespace Tamsel;

/// <summary>A development marker: screenshots of play are taken from the development tools, not by the game.</summary>
public class CaptureScreenshotPlaymode : Behaviour
{
    protected override void Start() => Debug.Log("[CaptureScreenshotPlaymode] screenshots are taken from the editor (F12 in the window)");
}
