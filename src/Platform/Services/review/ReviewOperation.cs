namespace Tamsel.Platform.Review;

/// <summary>A step of the review flow that completes later; the caller polls <see cref="IsDone"/>.</summary>
public class ReviewOperation
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    internal void Complete(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}
