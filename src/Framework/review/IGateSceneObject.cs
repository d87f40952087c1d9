namespace Corvane.Framework;

/// <summary>
/// What the tracking-permission gate does to the scene objects it is given (the explanation popup and the
/// input-event object that only the popup needs): switch them off and destroy them. It stands in for the
/// engine's scene object until the gate becomes a component of the first scene.
/// </summary>
public interface IGateSceneObject
{
    void SetActive(bool active);

    void Destroy();
}
