/*
 * Checks how packaged files are read as bytes and as text, and how failures are reported. Each
 * test writes its files into a temporary world's folders and then calls the static reader with a
 * path relative to the content folder. A failed or cancelled read comes back as null and not as an
 * exception; the log tells the two apart.
 */
using Corvane.Engine;
using Framework.Tests.Support;
using Tamsel.Engine;

namespace Framework.Tests.Services.Assets;

public class StreamingAssetsReaderTests
{
    [Fact]
    public async Task Reads_the_bytes_of_a_packaged_file_before_any_Initialize()
    {
        using var world = new World(installLoop: false);
        // The zero byte and 0xFF, which is not valid UTF-8, would not survive a detour through
        // text.
        byte[] content = [0x4C, 0x31, 0x0A, 0x00, 0xFF];
        Directory.CreateDirectory(Path.Combine(world.ContentFolder, "levels"));
        await File.WriteAllBytesAsync(Path.Combine(world.ContentFolder, "levels", "list_0.txt"), content);

        var bytes = await StreamingAssetsReader.ReadBytesAsync("levels/list_0.txt");

        Assert.Equal(content, bytes);
        Assert.Equal(Path.Combine(world.ContentFolder, "levels/list_0.txt"), StreamingAssetsReader.GetFullPath("levels/list_0.txt"));
    }

    [Fact]
    public async Task Text_is_decoded_as_UTF8_without_the_byte_order_mark()
    {
        using var world = new World(installLoop: false);
        // The first three bytes are the UTF-8 byte order mark. Plain UTF-8 decoding would keep it
        // as a leading character and the comparison would fail.
        await File.WriteAllBytesAsync(Path.Combine(world.ContentFolder, "t.json"), [0xEF, 0xBB, 0xBF, .. "{\"é\":1}"u8.ToArray()]);

        Assert.Equal("{\"é\":1}", await StreamingAssetsReader.ReadTextAsync("t.json"));
    }

    [Theory]
    [InlineData("missing/list_9.txt")]
    [InlineData("../data/secret.txt")]
    public async Task An_unreadable_path_gives_null_and_one_error_line_naming_it(string path)
    {
        using var world = new World(installLoop: false);
        // The second row climbs out of the content folder with "..", and has to give null although
        // secret.txt has been written to the data folder.
        world.WriteData("secret.txt", "not packaged");

        var bytes = await StreamingAssetsReader.ReadBytesAsync(path);

        Assert.Null(bytes);
        var error = Assert.Single(world.Log.OfKind(LogKind.Error));
        // Just the start is compared, because the reason after the colon differs with the cause.
        Assert.StartsWith("[AndroidStreamingAssetsReader] Failed to read file '" + StreamingAssetsReader.GetFullPath(path) + "': ", error.Text);
    }

    [Fact]
    public async Task A_cancelled_read_gives_null_without_an_error_line()
    {
        using var world = new World(installLoop: false);
        world.WriteContent("varno_tables.json", "{}");
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the read starts, with the file in place, so the null comes from the
        // token and not from a missing file.
        cancelled.Cancel();

        Assert.Null(await StreamingAssetsReader.ReadTextAsync("varno_tables.json", cancelled.Token));
        Assert.Empty(world.Log.Entries);
    }
}
