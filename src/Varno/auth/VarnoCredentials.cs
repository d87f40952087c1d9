using Tamsel.Platform;

namespace Corvane.Varno;

/// <summary>
/// The account credentials of a context: the login uid in the preferences store, the password in the credential
/// store only. Every password read or written becomes a secret that the log masking knows, so no line shows it.
/// </summary>
public static class VarnoCredentials
{
    private static ICredentialStore? store;

    /// <summary>The store the passwords go to: by default a user-only file in the data folder; tests put one in memory.</summary>
    public static ICredentialStore Store
    {
        get => store ??= FileCredentialStore.InFolder(VarnoServices.ApplicationInfo.PersistentDataPath);
        set => store = value;
    }

    internal static string ReadUid(ISharedPrefs prefs, string contextId) => prefs.GetString(VarnoPrefs.GetAuthUID(contextId), "");

    /// <summary>
    /// The stored password, "" when there is none. A password an older version left in the preferences store is
    /// moved into the credential store on this first read and removed from the preferences file at once.
    /// </summary>
    internal static string ReadPassword(ISharedPrefs prefs, string contextId)
    {
        var key = VarnoPrefs.GetAuthKey(contextId);
        var kept = Store.Get(key);
        var legacy = prefs.GetString(key, "");
        if (legacy.Length > 0)
        {
            LogRedaction.AddSecret(legacy);
            if (string.IsNullOrEmpty(kept))
            {
                Store.Set(key, legacy);
                kept = legacy;
            }
            prefs.DeleteKey(key);
            prefs.Save();
        }
        LogRedaction.AddSecret(kept);
        return kept ?? "";
    }

    /// <summary>Stores the uid in the preferences (the caller saves them) and the password in the credential store.</summary>
    internal static void Write(ISharedPrefs prefs, string contextId, string uid, string password)
    {
        LogRedaction.AddSecret(password);
        prefs.SetString(VarnoPrefs.GetAuthUID(contextId), uid);
        Store.Set(VarnoPrefs.GetAuthKey(contextId), password);
    }

    internal static void Delete(ISharedPrefs prefs, string contextId)
    {
        prefs.DeleteKey(VarnoPrefs.GetAuthUID(contextId));
        prefs.DeleteKey(VarnoPrefs.GetAuthKey(contextId));
        Store.Delete(VarnoPrefs.GetAuthKey(contextId));
    }

    /// <summary>Back to the default store (between tests).</summary>
    internal static void Reset() => store = null;
}
