using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A pillar of the door-symbols level. A tap lights its symbol and the same symbol on the wall, once, and tells
/// the level which wall symbol it was; a wrong tap anywhere puts every pillar out again.
/// </summary>
public sealed class Pillar : Behaviour, IPointerClickHandler
{
    public Symbol? wallSymbol;
    public Symbol? pillarSymbol;

    private bool _isPressed;

    /// <summary>Raised with the pillar's wall symbol when an unlit pillar is tapped.</summary>
    public static event Action<Symbol>? onPillarClicked;

    public bool IsPressed => _isPressed;

    protected override void Start() => GameLevelWipe_door_symbols.onLevelDoorSymbolFailed += LevelOnFailed;

    protected override void OnDestroy() => GameLevelWipe_door_symbols.onLevelDoorSymbolFailed -= LevelOnFailed;

    public void OnPointerClick(PointerEventData e)
    {
        if (_isPressed) return;
        ShowSymbols(true);
        _isPressed = true;
        if (wallSymbol is not null) onPillarClicked?.Invoke(wallSymbol);
    }

    /// <summary>Puts the pillar out: both symbols hidden, ready to be tapped again.</summary>
    public void LevelOnFailed()
    {
        ShowSymbols(false);
        _isPressed = false;
    }

    private void ShowSymbols(bool shown)
    {
        wallSymbol?.SceneObject.SetActive(shown);
        pillarSymbol?.SceneObject.SetActive(shown);
    }

    /// <summary>Drops every handler of the tap event; the test host calls it between tests.</summary>
    internal static void ResetForTests() => onPillarClicked = null;
}
