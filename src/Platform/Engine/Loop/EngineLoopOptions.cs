using System.Numerics;

namespace Tamsel.Engine;

/// <summary>How a loop is set up; the defaults are the game's.</summary>
public sealed record EngineLoopOptions
{
    /// <summary>The logical screen in px (y up, origin bottom-left).</summary>
    public Vector2 ScreenSize { get; init; } = new(1080, 1920);

    /// <summary>The unscaled length of a frame: 1/60 s.</summary>
    public double FixedStep { get; init; } = 1.0 / 60.0;

    /// <summary>The clock every part of the game reads (the headless host passes a virtual one).</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    public int RandomSeed { get; init; } = Environment.TickCount;

    /// <summary>Where the preferences store keeps its file; none: no store.</summary>
    public string? DataFolder { get; init; }

    public Settings Settings { get; init; } = new();

    public float DragThreshold { get; init; } = 10f;
}
