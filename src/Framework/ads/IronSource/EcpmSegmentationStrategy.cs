namespace Corvane.Framework;

/// <summary>When impression revenue would place the user in a revenue segment of the mediation.</summary>
public enum EcpmSegmentationStrategy
{
    Never = 0,
    Always = 1,
    OncePerSession = 2,
}
