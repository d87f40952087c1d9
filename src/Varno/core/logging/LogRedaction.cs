namespace Corvane.Varno;

/// <summary>
/// The one place where log text loses its secrets: the values of secret keys in JSON-like text ("auth",
/// "authInt", "password", "token", "ckey") and every occurrence of a secret value the client knows of (the client
/// key, the account password) wherever it stands.
/// </summary>
public static class LogRedaction
{
    // Shorter values would mask ordinary words and numbers; no real key or password is this short.
    private const int minSecretLength = 4;
    private static volatile string[] knownSecrets = [];
    private static readonly object gate = new();

    /// <summary>Makes <paramref name="secret"/> one of the values masked in every later line.</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < minSecretLength) return;
        lock (gate)
        {
            if (Array.IndexOf(knownSecrets, secret) >= 0) return;
            // Longest first, so a secret that contains another is masked whole.
            knownSecrets = knownSecrets.Append(secret).OrderByDescending(s => s.Length).ToArray();
        }
    }

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = SecretRedactor.RedactJSONText(text);
        foreach (var secret in knownSecrets)
            if (result.Contains(secret, StringComparison.Ordinal))
                result = result.Replace(secret, SecretRedactor.Mask, StringComparison.Ordinal);
        return result;
    }

    /// <summary>The exception itself when its text holds no secret, else a stand-in with the masked text.</summary>
    public static Exception Mask(Exception exception)
    {
        var full = exception.ToString();
        var masked = Redact(full);
        return ReferenceEquals(full, masked) || full == masked ? exception : new RedactedException(exception.GetType().FullName ?? "Exception", masked);
    }

    /// <summary>Forgets the known secrets (between tests).</summary>
    internal static void Reset()
    {
        lock (gate) knownSecrets = [];
    }

    private sealed class RedactedException(string typeName, string text) : Exception($"{typeName} (masked): {text}");
}
