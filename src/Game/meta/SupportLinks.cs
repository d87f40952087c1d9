using Tamsel.Engine;

namespace Tamsel;

/// <summary>The build's support mail address and terms page, settings with defaults of their own.</summary>
public static class SupportLinks
{
    public const string MailSetting = "supportMail";
    public const string DefaultMail = "support@corvane.example";
    public const string TermsHostSetting = "termsHost";
    public const string DefaultTermsHost = "https://corvane.example";
    public const string TermsPath = "/tac.html";

    public static string TermsPage(EngineLoop loop) => loop.Settings.GetString(TermsHostSetting, DefaultTermsHost).TrimEnd('/') + TermsPath;

    /// <summary>The feedback mail link; the subject is encoded, so every mail handler reads it whole.</summary>
    public static string FeedbackMail(EngineLoop loop, int userId)
        => "mailto:" + loop.Settings.GetString(MailSetting, DefaultMail) + "?subject="
           + Uri.EscapeDataString($"Feedback for Tamsel. User {userId}");
}
