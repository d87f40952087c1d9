namespace Tamsel.Platform.Mediation;

/// <summary>The banner sizes the mediation offers; the smart size fits the screen's width.</summary>
public enum BannerSize { Banner, Large, Smart }

/// <summary>Where on the screen the banner sits.</summary>
public enum BannerPosition { Top, Bottom }
