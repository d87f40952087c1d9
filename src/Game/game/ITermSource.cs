/// <summary>
/// The translations of the current language as the game reads them: a term's text, or none when the term has no
/// text. The interface layer's localization service answers it; tests give a table.
/// </summary>
public interface ITermSource
{
    string? GetTermTranslation(string? term);
}
