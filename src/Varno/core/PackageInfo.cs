namespace Corvane.Varno;

/// <summary>The backend client library's version, sent with its analytics and app info.</summary>
public static class PackageInfo
{
    public const string VERSION_CODE = "6.0.2";
    public const string VERSION_NAME = "6.0.2";
}
