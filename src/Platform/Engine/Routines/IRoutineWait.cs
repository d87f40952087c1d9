namespace Tamsel.Engine;

/// <summary>A custom wait a routine can yield; asked once per frame whether to keep waiting.</summary>
public interface IRoutineWait
{
    bool KeepWaiting(RoutineClock clock);
}

/// <summary>What a custom wait can see of the frame it is asked in.</summary>
public readonly record struct RoutineClock(int FrameCount, float DeltaTime, float UnscaledDeltaTime);
