namespace Corvane.Framework;

/// <summary>The rewarded format reported a finished load.</summary>
public readonly record struct RewardedAdReadyEvent : IEvent;
