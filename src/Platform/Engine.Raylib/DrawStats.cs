namespace Tamsel.Engine.Raylib;

/// <summary>
/// What one drawing of a frame did: its primitives, how many were left out as hidden and how many drawn only
/// around a cover, how often the texture drawn with and the scissor changed (each change ends a batch), and the
/// pixels the primitives drawn touch (what the software renderer fills, overlaps counted as often as drawn), and
/// the pixels the clear coloured in their place (the floor's).
/// </summary>
public readonly record struct DrawStats(int Commands, int Hidden, int Split, int TextureSwitches, int ScissorChanges, long Pixels, long Cleared = 0);
