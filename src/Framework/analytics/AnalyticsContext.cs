namespace Corvane.Framework;

/// <summary>A named bag of event properties; the hub's root context gives every event its common ones.</summary>
public class AnalyticsContext
{
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    public AnalyticsContext(string? location)
    {
        if (!string.IsNullOrEmpty(location))
            Set("Location", location);
    }

    /// <summary>Adds or replaces one property.</summary>
    public void Set(string name, object? value) => _properties[name] = value;

    /// <summary>A new map holding a copy of the properties.</summary>
    public Dictionary<string, object?> Flatten() => new(_properties, StringComparer.Ordinal);
}
