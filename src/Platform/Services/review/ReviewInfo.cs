namespace Tamsel.Platform.Review;

/// <summary>What a granted review-flow request hands to the launch; opaque to the caller.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(int number) => Number = number;

    internal int Number { get; }
}
