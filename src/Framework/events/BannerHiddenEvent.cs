namespace Corvane.Framework;

/// <summary>The banner was hidden.</summary>
public readonly record struct BannerHiddenEvent : IEvent;
