namespace Tamsel.Platform.Mediation;

public enum BannerSize { Banner, Large, Smart }

public enum BannerPosition { Top, Bottom }
