namespace Tamsel.Platform.Firebase;

/// <summary>One analytics event parameter: a name with a text, integer or floating-point value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value) => (Name, Value) = (name, value);

    public Parameter(string name, long value) => (Name, Value) = (name, value);

    public Parameter(string name, double value) => (Name, Value) = (name, value);

    public string Name { get; }

    public object Value { get; }
}
