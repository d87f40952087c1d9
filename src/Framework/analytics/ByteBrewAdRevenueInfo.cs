namespace Corvane.Framework;

/// <summary>One ad revenue as the game-analytics facade takes it; <paramref name="Revenue"/> in US dollars.</summary>
public sealed record ByteBrewAdRevenueInfo(double Revenue, string? AdProvider, string? AdID, string? Location);
