using System.Numerics;

namespace Tamsel.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in this frame: id, logical position (y up), movement since last frame, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 PressPosition);
