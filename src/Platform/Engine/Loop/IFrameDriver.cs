namespace Tamsel.Engine;

/// <summary>What a host plugs into the loop: its input devices and its drawing.</summary>
public interface IFrameDriver
{
    /// <summary>Input phase: write this frame's raw pointer, key and sensor state into the device model.</summary>
    void PollInput(EngineLoop loop);

    /// <summary>Render phase: draw the frame's draw list (a headless driver may do nothing).</summary>
    void Render(EngineLoop loop, DrawList list);
}
