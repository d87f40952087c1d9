using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Targets of animation events placed in clips: the end of a level's win or fail animation sends its named
/// message through <see cref="SendEvent"/>, which is how the level base learns that the animation is over.
/// </summary>
public class AnimationEventActions : Behaviour
{
    /// <summary>Sends <paramref name="EventName"/> on the game-wide message bus.</summary>
    public void SendEvent(string EventName) => UserInterface.Of(Loop).Messages.Send(EventName);

    public void DisableAnimator()
    {
        if (GetComponent<Animator>() is { } animator) animator.Enabled = false;
    }

    public void DisableObject() => SceneObject.SetActive(false);

    public void DestroyObject() => SceneObject.Destroy(SceneObject);
}
