namespace Corvane.Varno;

/// <summary>
/// <see cref="IBitConverter"/> over two operations a byte order supplies: writing a value as n bytes and
/// reading n bytes as a value. Floats travel as their IEEE 754 bit patterns.
/// </summary>
public abstract class EndianBitConverter : IBitConverter
{
    private static readonly Lazy<BigEndianBitConverter> big = new(() => new BigEndianBitConverter());

    /// <summary>The shared big-endian converter (the byte order of every multi-byte MessagePack field).</summary>
    public static BigEndianBitConverter Big => big.Value;

    /// <summary>Writes the low <paramref name="bytes"/> bytes of <paramref name="value"/> at <paramref name="index"/>.</summary>
    protected abstract void CopyBytesImpl(long value, int bytes, byte[] buffer, int index);

    /// <summary>Reads <paramref name="bytesToConvert"/> bytes at <paramref name="startIndex"/> as an unsigned value.</summary>
    protected abstract long FromBytes(byte[] value, int startIndex, int bytesToConvert);

    public byte[] GetBytes(short value) => Bytes(value, 2);
    public byte[] GetBytes(int value) => Bytes(value, 4);
    public byte[] GetBytes(long value) => Bytes(value, 8);
    public byte[] GetBytes(ushort value) => Bytes(value, 2);
    public byte[] GetBytes(uint value) => Bytes(value, 4);
    public byte[] GetBytes(ulong value) => Bytes(unchecked((long)value), 8);
    public byte[] GetBytes(float value) => Bytes(BitConverter.SingleToInt32Bits(value), 4);
    public byte[] GetBytes(double value) => Bytes(BitConverter.DoubleToInt64Bits(value), 8);

    public short ToInt16(byte[] value, int startIndex) => unchecked((short)Read(value, startIndex, 2));
    public int ToInt32(byte[] value, int startIndex) => unchecked((int)Read(value, startIndex, 4));
    public long ToInt64(byte[] value, int startIndex) => Read(value, startIndex, 8);
    public ushort ToUInt16(byte[] value, int startIndex) => unchecked((ushort)Read(value, startIndex, 2));
    public uint ToUInt32(byte[] value, int startIndex) => unchecked((uint)Read(value, startIndex, 4));
    public ulong ToUInt64(byte[] value, int startIndex) => unchecked((ulong)Read(value, startIndex, 8));
    public float ToSingle(byte[] value, int startIndex) => BitConverter.Int32BitsToSingle(ToInt32(value, startIndex));
    public double ToDouble(byte[] value, int startIndex) => BitConverter.Int64BitsToDouble(Read(value, startIndex, 8));

    private byte[] Bytes(long value, int count)
    {
        var buffer = new byte[count];
        CopyBytesImpl(value, count, buffer, 0);
        return buffer;
    }

    private long Read(byte[] value, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(value);
        if ((uint)startIndex > (uint)value.Length || value.Length - startIndex < count)
            throw new ArgumentOutOfRangeException(nameof(startIndex), $"{count} bytes at {startIndex} run past the end of {value.Length} bytes");
        return FromBytes(value, startIndex, count);
    }
}
