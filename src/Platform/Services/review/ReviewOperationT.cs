namespace Tamsel.Platform.Review;

/// <summary>A step of the review flow with a result, present once it is done without an error.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    public T? Result { get; private set; }

    internal void Complete(T? result, ReviewErrorCode error)
    {
        Result = error == ReviewErrorCode.NoError ? result : null;
        Complete(error);
    }
}
