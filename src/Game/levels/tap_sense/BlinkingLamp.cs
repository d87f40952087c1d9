using Tamsel.Engine;

namespace Tamsel;

/// <summary>A lamp of the running light: its lit look is <see cref="OnState"/>.</summary>
public class BlinkingLamp : GameLevelItem
{
    public SceneObject? OnState;

    public bool IsOn { get; private set; }

    public void SetOn(bool on)
    {
        IsOn = on;
        OnState?.SetActive(on);
    }
}
