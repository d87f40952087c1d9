namespace Corvane.Framework.ByteBrew;

/// <summary>Starts the game-analytics SDK and tells when it is ready.</summary>
public interface IByteBrewWrapper
{
    bool InitializationStarted { get; }
    bool Initialized { get; }
    void Init(Action? callback);
}
