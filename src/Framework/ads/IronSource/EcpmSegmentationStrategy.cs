namespace Corvane.Framework;

public enum EcpmSegmentationStrategy
{
    Never = 0,
    Always = 1,
    OncePerSession = 2,
}
