/*
 * Collects attribute changes in call order, keeping repeats of a name; Apply returns the same
 * instance for chaining, and AppMetricaSdk.ReportUserProfile reads the list through Attributes.
 */
namespace Tamsel.Platform.AppMetrica;

/// <summary>A user profile update carrying attribute changes.</summary>
public sealed class AppMetricaUserProfile
{
    private readonly List<(AppMetricaAttributeKind Kind, string Name, object? Value)> attributes = new();

    public IReadOnlyList<(AppMetricaAttributeKind Kind, string Name, object? Value)> Attributes => attributes;

    public AppMetricaUserProfile Apply(AppMetricaAttributeKind kind, string name, object? value)
    {
        attributes.Add((kind, name, value));
        return this;
    }
}
