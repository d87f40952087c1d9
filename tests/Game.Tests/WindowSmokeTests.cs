using System.IO.Compression;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>
/// Runs when a display is there (CI provides one with xvfb-run). Without one it is skipped, except under CI=true,
/// where a missing display is a failure rather than a silent skip.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                         || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!hasDisplay && !ci) Skip = "no display (run under xvfb-run -a, as .ci/run does)";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = new DisplayFactAttribute().Skip;
}

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamsel-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayTheory]
    [InlineData(null, 1080, 1920)]
    [InlineData("1080x2160", 1080, 2160)]
    public void TestTheRealWindowRunsAndItsLastFrameIsTheLogicalScreen(string? screen, int width, int height)
    {
        var shot = Path.Combine(folder, "last.png");
        var args = new List<string> { "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data") };
        if (screen is not null) args.AddRange(["--screen", screen]);

        var (exit, output) = RunGame(args);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");

        var (w, h, rgba) = Png.Read(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (w, h));
        Assert.True(ShareOfMostCommonColour(rgba) < 0.99, "the screenshot is one flat colour");
        Assert.Contains("120 frames", output);
    }

    [DisplayTheory]
    [InlineData("unwritable data folder", "Data folder \"/sys\" cannot be written")]
    [InlineData("missing font", "texts use the built-in font")]
    [InlineData("unreadable settings", "is unreadable")]
    [InlineData("corrupt preferences", "is corrupt")]
    public void TestBadInputIsReportedAndTheGameStillRuns(string fault, string message)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--frames", "5", "--data-dir", data };
        var env = new Dictionary<string, string>();
        switch (fault)
        {
            case "unwritable data folder": args[3] = "/sys"; break;   // there even for an administrator
            case "missing font": env["TAMSEL_FONT_PATH"] = Path.Combine(folder, "no-such-font.ttf"); break;
            case "unreadable settings": File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"fontPath\": "); break;
            case "corrupt preferences": File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"coins\": {\"int\": "); break;
        }
        var (exit, output) = RunGame(args, env);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains(message, output);
        Assert.Contains("5 frames", output);
        if (fault == "corrupt preferences") Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
    }

    private static double ShareOfMostCommonColour(byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var key = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Values.Max() / (double)(rgba.Length / 4);
    }

    private static (int Exit, string Output) RunGame(IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        var (exit, output, _) = GameProcess.Run(args, env?.ToDictionary(e => e.Key, e => (string?)e.Value));
        return (exit, output);
    }

    /// <summary>Just enough PNG reading for 8-bit RGB/RGBA screenshots.</summary>
    private static class Png
    {
        public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
        {
            Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
            int width = 0, height = 0, channels = 0;
            using var idat = new MemoryStream();
            for (var pos = 8; pos + 8 <= file.Length;)
            {
                var length = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
                var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                var data = file.AsSpan(pos + 8, length);
                if (type == "IHDR")
                {
                    width = (data[0] << 24) | (data[1] << 16) | (data[2] << 8) | data[3];
                    height = (data[4] << 24) | (data[5] << 16) | (data[6] << 8) | data[7];
                    Assert.Equal(8, data[8]);
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
                }
                else if (type == "IDAT") idat.Write(data);
                pos += 12 + length;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var stride = width * channels;
            var raw = new byte[(stride + 1) * height];
            z.ReadExactly(raw);
            var rgba = new byte[width * height * 4];
            var prev = new byte[stride];
            var row = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var filter = raw[y * (stride + 1)];
                Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
                for (var x = 0; x < stride; x++)
                {
                    int a = x >= channels ? row[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                    row[x] = (byte)(row[x] + filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new NotSupportedException($"PNG filter {filter}"),
                    });
                }
                for (var x = 0; x < width; x++)
                {
                    var o = (y * width + x) * 4;
                    rgba[o] = row[x * channels];
                    rgba[o + 1] = row[x * channels + 1];
                    rgba[o + 2] = row[x * channels + 2];
                    rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
                }
                (prev, row) = (row, prev);
            }
            return (width, height, rgba);
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
