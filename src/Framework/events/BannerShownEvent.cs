namespace Corvane.Framework;

/// <summary>The banner was shown.</summary>
public readonly record struct BannerShownEvent : IEvent;
