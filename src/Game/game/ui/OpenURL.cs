using Tamsel.Engine;

namespace Tamsel;

/// <summary>Button targets that open addresses: the store pages of two sibling games, or any address.</summary>
public class OpenURL : Behaviour
{
    /// <summary>The settings key of the store's details page address, and its default.</summary>
    public const string StorePageSetting = "storeDetailsPage";
    public const string DefaultStorePage = "https://play.google.com/store/apps/details";

    public void OpenStoreFennick() => Open(StoreAddress("com.corvane.fennick"));

    public void OpenStoreMorvo() => Open(StoreAddress("com.corvane.morvo"));

    public void Open(string url) => Application.OpenURL(url);

    private string StoreAddress(string appId)
    {
        var page = Loop.Settings.GetString(StorePageSetting, DefaultStorePage);
        return page + "?id=" + Uri.EscapeDataString(appId);
    }
}
