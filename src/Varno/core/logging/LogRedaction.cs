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

    /// <summary>
    /// Most characters of a message body (an envelope, a request or a reply) that a log line quotes. The server
    /// decides how long its messages are, and a line kept by a log sink must not grow with them.
    /// </summary>
    public const int MaxBodyChars = 1024;

    /// <summary>
    /// <paramref name="text"/> masked as by <see cref="Redact"/> and cut to <paramref name="maxChars"/>
    /// characters, a cut one ending in "… (N characters)" with the full length. Only the head is read, with a
    /// margin so that a secret across the cut is still masked whole.
    /// </summary>
    public static string Excerpt(string? text, int maxChars = MaxBodyChars)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= maxChars) return Redact(text);
        var secrets = knownSecrets;
        var margin = 16 + (secrets.Length > 0 ? secrets[0].Length : 0);
        var head = Redact(text.Substring(0, (int)Math.Min(text.Length, (long)maxChars + margin)));
        if (head.Length > maxChars) head = head.Substring(0, maxChars);
        return head + "… (" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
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
