namespace Corvane.Framework;

/// <summary>A rewarded show was finalized (with or without the reward) or failed to show.</summary>
public readonly record struct RewardedAdResultEvent(bool Success, string? Reward) : IEvent;
