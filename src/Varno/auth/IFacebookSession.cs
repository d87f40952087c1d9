namespace Corvane.Varno.Engine;

/// <summary>The login state of the Facebook integration, as far as the bindings need it.</summary>
public interface IFacebookSession
{
    /// <summary>Whether Facebook reports a logged-in user.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The current access token's user id, or null when there is no current token.</summary>
    string? AccessTokenUserId { get; }

    /// <summary>The current access token's text, or null when there is no current token.</summary>
    string? AccessTokenString { get; }
}
