namespace Corvane.Framework;

/// <summary>The interstitial format reported a finished load.</summary>
public readonly record struct InterstitialAdReadyEvent : IEvent;
