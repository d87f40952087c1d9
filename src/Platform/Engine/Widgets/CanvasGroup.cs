namespace Tamsel.Engine;

/// <summary>Multiplies the alpha of everything below it; optionally lets hits pass through the subtree.</summary>
public class CanvasGroup : Behaviour, IGroupEffect, IFadeable
{
    public float _alpha = 1f;
    public bool _blocksRaycasts = true;
    public bool _interactable = true;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            if (!IsDestroyed) Loop.sceneVersion++;
        }
    }

    public bool Interactable { get => _interactable; set => _interactable = value; }
}
