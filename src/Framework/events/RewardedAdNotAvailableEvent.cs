namespace Corvane.Framework;

/// <summary>A rewarded show was asked for while no advert was ready.</summary>
public readonly record struct RewardedAdNotAvailableEvent : IEvent;
