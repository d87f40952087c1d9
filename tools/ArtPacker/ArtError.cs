namespace Tamsel.Tools.ArtPacker;

/// <summary>
/// A problem with an art source, naming the file (and the line where one is known) and the sprite or atlas. It
/// prints in the compiler's "file(line,col): error CODE: text" form, so the build lists it as an error of that file.
/// </summary>
public sealed class ArtError : Exception
{
    public ArtError(string file, string message, int line = 0, int column = 0, Exception? inner = null) : base(message, inner)
    {
        File = file;
        Line = line;
        Column = column;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    public override string ToString()
        => Line > 0 ? $"{File}({Line},{Math.Max(1, Column)}): error ART001: {Message}" : $"{File}: error ART001: {Message}";
}
