using System.Security.Cryptography;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// The backend's accounts, provider bindings and attributes, in memory and optionally kept in a
/// JSON file. Passwords and binding secrets are kept only as salted hashes: the server needs to
/// check them, never to show them again.
/// </summary>
public sealed class UserStore
{
    private const int HashIterations = 1000;
    private readonly object gate = new();
    private readonly Dictionary<int, UserRecord> byId = [];
    private readonly Dictionary<string, UserRecord> byUid = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Provider, string Login), Binding> bindings = [];
    private readonly string? path;
    private int nextId = 1;

    private sealed record Binding(int UserId, byte[]? Salt, byte[]? SecretHash);

    /// <summary>Creates an empty store, or one read from <paramref name="path"/> when that file exists; changes are written back there.</summary>
    public UserStore(string? path = null)
    {
        this.path = path;
        if (path is not null && File.Exists(path)) Load(File.ReadAllBytes(path));
    }

    /// <summary>Number of accounts.</summary>
    public int Count
    {
        get { lock (gate) return byId.Count; }
    }

    /// <summary>Creates an account with a fresh uid and password; the password is returned once, here.</summary>
    public UserRecord Register(string name, out string password)
    {
        password = RandomText(18);
        lock (gate)
        {
            string uid;
            do uid = RandomText(12); while (byUid.ContainsKey(uid));
            return AddLocked(uid, password, name);
        }
    }

    /// <summary>Adds an account with a known uid and password (for tests that start logged out).</summary>
    public UserRecord Add(string uid, string password, string name = "")
    {
        lock (gate)
        {
            if (byUid.ContainsKey(uid)) throw new ArgumentException($"uid {uid} exists", nameof(uid));
            return AddLocked(uid, password, name);
        }
    }

    /// <summary>The account with this uid, or null.</summary>
    public UserRecord? FindByUid(string uid)
    {
        lock (gate) return byUid.GetValueOrDefault(uid);
    }

    /// <summary>The account with this id, or null.</summary>
    public UserRecord? Find(int id)
    {
        lock (gate) return byId.GetValueOrDefault(id);
    }

    /// <summary>Whether the password is the account's.</summary>
    public bool CheckPassword(UserRecord user, string password)
    {
        lock (gate) return Matches(user.Salt, user.PasswordHash, password);
    }

    /// <summary>Gives the account a new password and returns it.</summary>
    public string ResetPassword(UserRecord user)
    {
        string password = RandomText(18);
        lock (gate)
        {
            user.Salt = RandomNumberGenerator.GetBytes(16);
            user.PasswordHash = Hash(user.Salt, password);
            SaveLocked();
        }
        return password;
    }

    /// <summary>The account a provider login is bound to, or 0.</summary>
    public int FindBinding(string provider, string login)
    {
        lock (gate) return bindings.TryGetValue((provider, login), out var b) ? b.UserId : 0;
    }

    /// <summary>Binds a provider login to an account, moving it from any other; a secret, when given, is what "auth.reset" must show later.</summary>
    public void Bind(string provider, string login, int userId, string? secret = null)
    {
        lock (gate)
        {
            byte[]? salt = null, hash = null;
            if (!string.IsNullOrEmpty(secret))
            {
                salt = RandomNumberGenerator.GetBytes(16);
                hash = Hash(salt, secret);
            }
            bindings[(provider, login)] = new Binding(userId, salt, hash);
            SaveLocked();
        }
    }

    /// <summary>Whether the binding exists and was made with this (non-empty) secret.</summary>
    public bool CheckBindingSecret(string provider, string login, string secret)
    {
        lock (gate)
        {
            return bindings.TryGetValue((provider, login), out var b) && b.Salt is not null && b.SecretHash is not null
                && !string.IsNullOrEmpty(secret) && Matches(b.Salt, b.SecretHash, secret);
        }
    }

    /// <summary>The account's attributes in the order they were first set, as {"key", "val"} elements.</summary>
    public List<object?> GetAttributes(int userId)
    {
        lock (gate)
        {
            var user = byId[userId];
            return user.Attributes.Select(a => (object?)Element(a.Key, Copy(a.Value))).ToList();
        }
    }

    /// <summary>One attribute's value, or null.</summary>
    public object? GetAttribute(int userId, string key)
    {
        lock (gate) return byId[userId].Attributes.TryGetValue(key, out var v) ? Copy(v) : null;
    }

    /// <summary>Sets attributes in order and returns the elements whose stored value changed.</summary>
    public List<object?> SetAttributes(int userId, IEnumerable<KeyValuePair<string, object?>> values)
    {
        var changed = new List<object?>();
        lock (gate)
        {
            var user = byId[userId];
            foreach (var (key, value) in values)
            {
                if (user.Attributes.TryGetValue(key, out var old) && WireValues.DeepEquals(old, value)) continue;
                user.Attributes[key] = Copy(value);
                changed.Add(Element(key, Copy(value)));
            }
            if (changed.Count > 0) SaveLocked();
        }
        return changed;
    }

    /// <summary>An attribute element as the wire carries it.</summary>
    public static Dictionary<string, object?> Element(string key, object? value) => new() { ["key"] = key, ["val"] = value };

    private UserRecord AddLocked(string uid, string password, string name)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var user = new UserRecord(nextId++, uid, name, salt, Hash(salt, password));
        byId[user.Id] = user;
        byUid[uid] = user;
        SaveLocked();
        return user;
    }

    private static byte[] Hash(byte[] salt, string secret) =>
        Rfc2898DeriveBytes.Pbkdf2(secret, salt, HashIterations, HashAlgorithmName.SHA256, 32);

    private static bool Matches(byte[] salt, byte[] hash, string secret) =>
        CryptographicOperations.FixedTimeEquals(Hash(salt, secret), hash);

    private static string RandomText(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    // Values are copied in and out, so no caller holds a tree the store keeps.
    private static object? Copy(object? value) => value switch
    {
        Dictionary<string, object?> map => map.ToDictionary(e => e.Key, e => Copy(e.Value), StringComparer.Ordinal),
        List<object?> list => list.Select(Copy).ToList(),
        byte[] bytes => bytes.ToArray(),
        _ => value,
    };

    private void SaveLocked()
    {
        if (path is null) return;
        var file = new Dictionary<string, object?>
        {
            ["nextId"] = (long)nextId,
            ["users"] = byId.Values.Select(u => (object?)new Dictionary<string, object?>
            {
                ["id"] = (long)u.Id,
                ["uid"] = u.Uid,
                ["name"] = u.Name,
                ["salt"] = Convert.ToBase64String(u.Salt),
                ["hash"] = Convert.ToBase64String(u.PasswordHash),
                ["attributes"] = u.Attributes.ToDictionary(a => a.Key, a => a.Value, StringComparer.Ordinal),
            }).ToList(),
            ["bindings"] = bindings.Select(b => (object?)new Dictionary<string, object?>
            {
                ["provider"] = b.Key.Provider,
                ["login"] = b.Key.Login,
                ["userId"] = (long)b.Value.UserId,
                ["salt"] = b.Value.Salt is null ? null : Convert.ToBase64String(b.Value.Salt),
                ["hash"] = b.Value.SecretHash is null ? null : Convert.ToBase64String(b.Value.SecretHash),
            }).ToList(),
        };
        // Written aside and moved over, so a crash never leaves half a file.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonCodec.Encode(file));
        File.Move(temp, path, overwrite: true);
    }

    private void Load(byte[] json)
    {
        var file = JsonCodec.DecodeMap(json, new WireLimits(MaxFrameBytes: int.MaxValue, MaxInflatedBytes: 0));
        nextId = (int)file.GetInt64("nextId", 1);
        foreach (var u in (file.GetValueOrDefault("users") as List<object?> ?? []).OfType<Dictionary<string, object?>>())
        {
            var user = new UserRecord((int)u.GetInt64("id"), u.GetString("uid") ?? "", u.GetString("name") ?? "",
                Convert.FromBase64String(u.GetString("salt") ?? ""), Convert.FromBase64String(u.GetString("hash") ?? ""));
            if (u.GetValueOrDefault("attributes") is Dictionary<string, object?> attributes)
                foreach (var (k, v) in attributes) user.Attributes[k] = v;
            byId[user.Id] = user;
            byUid[user.Uid] = user;
            nextId = Math.Max(nextId, user.Id + 1);
        }
        foreach (var b in (file.GetValueOrDefault("bindings") as List<object?> ?? []).OfType<Dictionary<string, object?>>())
        {
            string? salt = b.GetString("salt"), hash = b.GetString("hash");
            bindings[(b.GetString("provider") ?? "", b.GetString("login") ?? "")] = new Binding((int)b.GetInt64("userId"),
                salt is null ? null : Convert.FromBase64String(salt), hash is null ? null : Convert.FromBase64String(hash));
        }
    }
}
