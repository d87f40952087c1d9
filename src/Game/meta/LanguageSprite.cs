using Tamsel.Engine;

namespace Tamsel;

/// <summary>A language's flag for the options window: the language code and its sprite.</summary>
public sealed class LanguageSprite
{
    public string name = "";
    public Sprite? sprite;
}
