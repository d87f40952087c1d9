namespace Corvane.Framework;

/// <summary>The tracking popup's text in one language.</summary>
public class ATTLocalization
{
    /// <summary>The language code ("en").</summary>
    public string Code = "";

    public string LocalizedText = "";
}
