/*
 * Shifts bytes out of and into a long; EndianBitConverter builds the public conversions on these
 * two methods.
 */
namespace Corvane.Varno;

/// <summary>Most significant byte first.</summary>
public sealed class BigEndianBitConverter : EndianBitConverter
{
    protected override void CopyBytesImpl(long value, int bytes, byte[] buffer, int index)
    {
        for (var i = index + bytes - 1; i >= index; i--)
        {
            buffer[i] = unchecked((byte)value);
            value >>= 8;
        }
    }

    protected override long FromBytes(byte[] value, int startIndex, int bytesToConvert)
    {
        long result = 0;
        // No sign extension: FF FE gives 65534, which the cast in ToInt16 turns into -2.
        for (var i = 0; i < bytesToConvert; i++)
            result = (result << 8) | value[startIndex + i];
        return result;
    }
}
