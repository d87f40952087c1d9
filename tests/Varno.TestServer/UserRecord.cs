namespace Varno.TestServer;

/// <summary>One account of the backend. Read it through <see cref="UserStore"/>, which guards it.</summary>
public sealed class UserRecord
{
    internal UserRecord(int id, string uid, string name, byte[] salt, byte[] passwordHash)
    {
        Id = id;
        Uid = uid;
        Name = name;
        Salt = salt;
        PasswordHash = passwordHash;
    }

    /// <summary>The user id the login reply names.</summary>
    public int Id { get; }

    /// <summary>The login uid the client stores and sends as "login".</summary>
    public string Uid { get; }

    /// <summary>The name "auth.exists" reports for this account.</summary>
    public string Name { get; internal set; }

    internal byte[] Salt { get; set; }

    internal byte[] PasswordHash { get; set; }

    // Insertion order is kept: "attr.getAll" lists attributes in the order they were first set.
    internal Dictionary<string, object?> Attributes { get; } = new(StringComparer.Ordinal);
}
