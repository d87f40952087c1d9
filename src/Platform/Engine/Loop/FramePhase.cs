namespace Tamsel.Engine;

/// <summary>
/// The phases of one frame, in order. Layers above the core (tweens, animators, layout) hook into theirs with
/// <see cref="EngineLoop.AddPhaseHandler"/>.
/// </summary>
public enum FramePhase
{
    Clock, Input, Start, Events, Update, Routines, Tweens, Animators, LateUpdate, Layout, Render, EndOfFrame, Destroy,
}
