namespace Corvane.Varno;

/// <summary>Which table versions the table loader trusts.</summary>
public enum VersionsResolution
{
    Default = 0,
    ForceBuiltIn = 1,
    ForceExternal = 2,
}
