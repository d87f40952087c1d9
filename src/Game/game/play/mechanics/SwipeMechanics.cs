using Tamsel.Engine;

namespace Tamsel;

/// <summary>Completes on a swipe longer than <see cref="SwipeDistance"/>; the template binds a swipe listener to <see cref="OnSwipe"/>.</summary>
public class SwipeMechanics : GameMechanics
{
    /// <summary>Screen pixels a swipe must exceed (strictly).</summary>
    public float SwipeDistance = 100f;

    public void OnSwipe(SwipeInfo swipe)
    {
        if (!Watching) return;
        if (swipe.Distance > SwipeDistance) Complete();
    }
}
