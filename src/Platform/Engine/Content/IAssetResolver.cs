namespace Tamsel.Engine;

/// <summary>Where a template's asset references are looked up: the bundle (or content folder) it came from.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that name as <paramref name="type"/>; throws <see cref="ContentException"/> when it is missing or of another kind.</summary>
    object ResolveAsset(string name, Type type, string requestedBy);
}
