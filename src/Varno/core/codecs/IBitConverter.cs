/*
 * Lets callers convert numbers without knowing the byte order; EndianBitConverter implements it.
 */
namespace Corvane.Varno;

/// <summary>Conversions between numbers and bytes in one fixed byte order.</summary>
public interface IBitConverter
{
    /// <summary>
    /// The argument's type picks the length: 2, 4 or 8 bytes.
    /// </summary>
    byte[] GetBytes(short value);
    byte[] GetBytes(int value);
    byte[] GetBytes(long value);
    byte[] GetBytes(ushort value);
    byte[] GetBytes(uint value);
    byte[] GetBytes(ulong value);
    byte[] GetBytes(float value);
    byte[] GetBytes(double value);

    /// <summary>
    /// EndianBitConverter throws when too few bytes remain, as for ToInt32 at index 2 of five.
    /// </summary>
    short ToInt16(byte[] value, int startIndex);
    int ToInt32(byte[] value, int startIndex);
    long ToInt64(byte[] value, int startIndex);
    ushort ToUInt16(byte[] value, int startIndex);
    uint ToUInt32(byte[] value, int startIndex);
    ulong ToUInt64(byte[] value, int startIndex);
    float ToSingle(byte[] value, int startIndex);
    double ToDouble(byte[] value, int startIndex);
}
