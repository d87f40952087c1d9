using System.Text;

namespace Tamsel.Engine;

/// <summary>Any other file of a bundle: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
}
