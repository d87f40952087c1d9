namespace Tamsel.Engine;

/// <summary>The logical screen of the running loop, in whole px.</summary>
public static class Screen
{
    public static int Width => (int)EngineLoop.Require().ScreenSize.X;
    public static int Height => (int)EngineLoop.Require().ScreenSize.Y;
}
