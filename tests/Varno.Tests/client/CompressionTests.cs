/*
 * Pins down the exact bytes the integer writers produce and the buffer behaviour of the message
 * compressor. The compressor cases feed the output of Compress into Decompress on the same
 * instance. That instance keeps one inflation buffer, so its size and reuse are checked along with
 * the data.
 */
using Corvane.Varno;

namespace Varno.Tests.Client;

public sealed class CompressionTests
{
    [Theory]
    [InlineData(70_000, new byte[] { 0x70, 0x11, 0x01 })]
    [InlineData(0x12345678, new byte[] { 0x78, 0x56, 0x34 })]
    [InlineData(0, new byte[] { 0, 0, 0 })]
    public void WriteInt3_writes_the_low_24_bits_little_endian(int value, byte[] expected)
    {
        // Five bytes with the write at offset 1 leave a byte on each side: 70,000 is 0x011170, so
        // bytes 1 to 3 become 70 11 01 and byte 4 must stay 0.
        var buffer = new byte[5];
        BytesUtil.WriteInt3(buffer, 1, value);
        Assert.Equal(expected, buffer[1..4]);
        Assert.Equal(0, buffer[4]);
    }

    [Theory]
    [InlineData(70_000, new byte[] { 0x70, 0x11, 0x01, 0x00 })]
    [InlineData(-2, new byte[] { 0xFE, 0xFF, 0xFF, 0xFF })]
    public void WriteInt_writes_all_32_bits_little_endian(int value, byte[] expected)
    {
        var buffer = new byte[4];
        BytesUtil.WriteInt(buffer, 0, value);
        Assert.Equal(expected, buffer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(100_000)]
    public void Round_trip_keeps_the_bytes_and_leaves_a_read_step_free(int length)
    {
        var compressor = new VarnoMessageCompressor();
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 31 % 251)).ToArray();
        var inflated = compressor.Decompress(compressor.Compress(new ArraySegment<byte>(data)));
        Assert.Equal(data, inflated.ToArray());
        // At least 1024 bytes must remain beyond the data: 100,000 bytes need a buffer of 101,024
        // or more.
        Assert.True(compressor.DecompressionBufferLength >= length + 1024);
    }

    [Fact]
    public void A_second_decompression_overwrites_the_first_result()
    {
        var compressor = new VarnoMessageCompressor();
        var first = compressor.Decompress(compressor.Compress(new ArraySegment<byte>([1, 2, 3])));
        var second = compressor.Decompress(compressor.Compress(new ArraySegment<byte>([9, 9, 9])));
        // Both results view one array, so a caller must copy what it wants to keep before
        // decompressing again.
        Assert.Same(first.Array, second.Array);
        Assert.Equal(new byte[] { 9, 9, 9 }, first.ToArray());
    }

    [Fact]
    public void Inflating_past_the_cap_fails_and_corrupt_input_fails_cleanly()
    {
        var compressor = new VarnoMessageCompressor(maxInflatedBytes: 10_000);
        var bomb = compressor.Compress(new ArraySegment<byte>(new byte[1_000_000]));
        // A million zeros must shrink below 20,000 bytes, so a small input is what runs past the
        // 10,000 cap.
        Assert.True(bomb.Count * 50 < 1_000_000);
        Assert.Throws<VarnoFormatException>(() => compressor.Decompress(bomb));
        Assert.True(compressor.DecompressionBufferLength < 40_000);
        Assert.Throws<InvalidDataException>(() => compressor.Decompress(new ArraySegment<byte>([0xFF, 0xFF, 0xFF, 0xFF])));
    }
}
