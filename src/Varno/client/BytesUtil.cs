namespace Corvane.Varno;

/// <summary>Little-endian writers of the length fields in the wire formats.</summary>
public static class BytesUtil
{
    /// <summary>Writes <paramref name="value"/> at <paramref name="offset"/> as 4 bytes, low byte first.</summary>
    public static void WriteInt(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)value;
        buffer[offset + 1] = (byte)(value >> 8);
        buffer[offset + 2] = (byte)(value >> 16);
        buffer[offset + 3] = (byte)(value >> 24);
    }

    /// <summary>Writes the low 24 bits of <paramref name="value"/> at <paramref name="offset"/> as 3 bytes, low byte first.</summary>
    public static void WriteInt3(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)value;
        buffer[offset + 1] = (byte)(value >> 8);
        buffer[offset + 2] = (byte)(value >> 16);
    }
}
