namespace Tamsel.Engine;

/// <summary>
/// A sound from a bundle (WAV or OGG bytes). WAV headers are read for the length; the window's audio decodes the
/// bytes itself. A WAV file that is not RIFF/WAVE PCM fails to load naming the asset.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string format, byte[] data, float length)
    {
        Name = name;
        Format = format;
        Data = data;
        Length = length;
    }

    public string Name { get; }

    /// <summary>The file extension the bytes were read from (".wav", ".ogg").</summary>
    public string Format { get; }

    public byte[] Data { get; }

    /// <summary>Seconds; 0 when the format's length is not read here.</summary>
    public float Length { get; }

    internal static AudioClip Decode(string asset, byte[] bytes)
    {
        var ext = Path.GetExtension(asset).ToLowerInvariant();
        if (ext == ".ogg")
        {
            if (bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
                throw new ContentException(asset, "", "not an OGG file");
            return new AudioClip(Path.GetFileNameWithoutExtension(asset), ext, bytes, 0);
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(asset), ext, bytes, WavLength(asset, bytes));
    }

    private static float WavLength(string asset, byte[] b)
    {
        static uint U32(byte[] b, int i) => (uint)(b[i] | b[i + 1] << 8 | b[i + 2] << 16 | b[i + 3] << 24);
        static bool Tag(byte[] b, int i, string tag) => i + 4 <= b.Length && b[i] == tag[0] && b[i + 1] == tag[1] && b[i + 2] == tag[2] && b[i + 3] == tag[3];
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw new ContentException(asset, "", "not a WAV file");
        uint byteRate = 0;
        for (var pos = 12; pos + 8 <= b.Length;)
        {
            var size = U32(b, pos + 4);
            if (size > b.Length - pos - 8) throw new ContentException(asset, "", "WAV chunk runs past the end of the file");
            if (Tag(b, pos, "fmt ") && size >= 16) byteRate = U32(b, pos + 8 + 8);
            if (Tag(b, pos, "data"))
            {
                if (byteRate == 0) throw new ContentException(asset, "", "WAV data before its format");
                return size / (float)byteRate;
            }
            pos += 8 + (int)size + (int)(size & 1);
        }
        throw new ContentException(asset, "", "WAV file has no data");
    }
}
