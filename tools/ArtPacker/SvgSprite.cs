/*
 * Turns one SVG source into a sprite's pixels and metadata. Load is the way in: it parses the text
 * as XML to check the root element and read the size, border and pivot, then gives the same text
 * to the renderer and has Rasterize draw the picture at that size. The checks on the markup come
 * before rendering, so bad art stops early. A refused source leaves as an ArtError carrying the
 * shown file name, and At adds the line and column of the element or attribute at fault.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Tamsel.Tools.ArtPacker;

/// <summary>
/// One sprite read from its SVG file. The root's width and height are the size the sprite is drawn at on the
/// 1080 × 1920 logical screen, and the size it is rasterized at (one logical pixel, one texture pixel), so it is
/// crisp in the window. Optional root attributes: <c>data-border="l b r t"</c> (or one value for all four) is the
/// nine-slice border in those pixels, <c>data-pivot="x y"</c> the pivot as fractions of the size.
/// </summary>
public sealed class SvgSprite
{
    private SvgSprite(string name, string file, int width, int height, Vector4 border, Vector2? pivot, byte[] pixels)
    {
        Name = name;
        File = file;
        Width = width;
        Height = height;
        Border = border;
        Pivot = pivot;
        Pixels = pixels;
    }

    public string Name { get; }
    /// <summary>
    /// Holds the shown name given to Load, not the path that was read.
    /// </summary>
    public string File { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// X, Y, Z, W are left, bottom, right, top; all zero when the source has no data-border.
    /// </summary>
    public Vector4 Border { get; }
    /// <summary>
    /// Null when the source gives no pivot, which keeps that case apart from an explicit "0 0".
    /// </summary>
    public Vector2? Pivot { get; }

    /// <summary>Straight-alpha RGBA, rows top-down, Width × Height.</summary>
    public byte[] Pixels { get; }

    /// <summary>Reads and rasterizes a sprite; <paramref name="shown"/> is the file's name in error messages.</summary>
    public static SvgSprite Load(string file, string shown)
    {
        var name = ArtSources.SpriteName(file);
        var text = System.IO.File.ReadAllText(file);
        XElement root;
        try
        {
            // A DOCTYPE makes this reader throw XmlException, so it is reported below as a parse
            // error.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            // SetLineInfo keeps positions on the nodes; without it At would have only zeros to
            // report.
            root = XDocument.Load(reader, LoadOptions.SetLineInfo).Root ?? throw new ArtError(shown, $"sprite \"{name}\": no root element");
        }
        catch (XmlException ex) { throw new ArtError(shown, $"sprite \"{name}\" does not parse as SVG: {ex.Message}", ex.LineNumber, ex.LinePosition, ex); }
        if (root.Name.LocalName != "svg") throw At(shown, root, $"sprite \"{name}\": the root element is <{root.Name.LocalName}>, not <svg>");
        // Text would be shaped with whatever fonts a machine has: the same source would give other pixels elsewhere.
        if (root.Descendants().FirstOrDefault(e => e.Name.LocalName is "text" or "image" or "foreignObject") is { } loose)
            throw At(shown, loose, $"sprite \"{name}\": <{loose.Name.LocalName}> is not allowed in sprite art (draw it as paths)");

        var width = Size(root, "width", shown, name);
        var height = Size(root, "height", shown, name);
        var border = root.Attribute("data-border") is { } b ? ReadBorder(b, shown, name, width, height) : default;
        Vector2? pivot = root.Attribute("data-pivot") is { } p ? ReadPivot(p, shown, name) : null;

        using var svg = new SKSvg();
        SKPicture? picture;
        // The renderer parses the text again by its own rules, so well-formed XML can still fail
        // here, by an exception or by a null picture.
        try { picture = svg.FromSvg(text); }
        catch (Exception ex) { throw new ArtError(shown, $"sprite \"{name}\" does not render: {ex.Message}", inner: ex); }
        if (picture is null) throw new ArtError(shown, $"sprite \"{name}\" does not render");
        return new SvgSprite(name, shown, width, height, border, pivot, Rasterize(picture, width, height));
    }

    /// <summary>
    /// Skia draws with colours premultiplied by alpha; the loop afterwards divides the alpha out
    /// again to give the straight-alpha bytes that Pixels promises.
    /// </summary>
    private static byte[] Rasterize(SKPicture picture, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            // Stretches the picture's own bounds to the declared size: bounds of 100 × 50 on a 200
            // × 100 sprite scale by 2. Empty bounds are left unscaled, as the division would give
            // infinity.
            if (cull.Width > 0 && cull.Height > 0) canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.DrawPicture(picture);
        }
        var premul = bitmap.Bytes;
        var pixels = new byte[premul.Length];
        for (var i = 0; i < premul.Length; i += 4)
        {
            var a = premul[i + 3];
            pixels[i + 3] = a;
            // A fully transparent pixel stays 0, 0, 0, 0; going on would divide by zero.
            if (a == 0) continue;
            // Adding a / 2 rounds to the nearest value: colour 64 at alpha 128 gives (16320 + 64)
            // / 128 = 128. The cap keeps a colour above its alpha from wrapping round in the byte.
            for (var c = 0; c < 3; c++) pixels[i + c] = (byte)Math.Min(255, (premul[i + c] * 255 + a / 2) / a);
        }
        return pixels;
    }

    private static int Size(XElement root, string attribute, string shown, string name)
    {
        var value = root.Attribute(attribute)?.Value.Trim();
        if (value is null) throw At(shown, root, $"sprite \"{name}\" has no {attribute}: give the size it is drawn at on the 1080 × 1920 screen");
        if (value.EndsWith("px", StringComparison.Ordinal)) value = value[..^2];
        // Accepts "64", "64px" and "64.0"; refuses "50%", "12.5" and "0". NaN passes both range
        // tests but fails the comparison with its own floor.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size < 1 || size > 16384 || size != Math.Floor(size))
            throw At(shown, root, $"sprite \"{name}\": {attribute} \"{root.Attribute(attribute)!.Value}\" is not a whole number of pixels");
        return (int)size;
    }

    private static Vector4 ReadBorder(XAttribute attribute, string shown, string name, int width, int height)
    {
        var v = Numbers(attribute, shown, name);
        // A single value is repeated before the checks, so "12" on a sprite 20 wide fails below as
        // 12 + 12 > 20.
        if (v.Length == 1) v = [v[0], v[0], v[0], v[0]];
        if (v.Length != 4 || v.Any(x => x < 0 || x != Math.Floor(x)))
            throw At(shown, attribute, $"sprite \"{name}\": data-border must be one or four whole numbers (left bottom right top)");
        // Opposite borders may meet exactly, leaving a middle of zero size.
        if (v[0] + v[2] > width || v[1] + v[3] > height)
            throw At(shown, attribute, $"sprite \"{name}\": data-border {attribute.Value} is larger than the sprite ({width} × {height})");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static Vector2 ReadPivot(XAttribute attribute, string shown, string name)
    {
        var v = Numbers(attribute, shown, name);
        if (v.Length != 2) throw At(shown, attribute, $"sprite \"{name}\": data-pivot must be two numbers (x y, fractions of the size)");
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// An empty attribute gives an empty array, which the callers refuse by its length. The
    /// invariant culture makes "0.5" read the same on every machine, and IsFinite stops "NaN" and
    /// "Infinity", which TryParse accepts.
    /// </summary>
    private static float[] Numbers(XAttribute attribute, string shown, string name)
    {
        var parts = attribute.Value.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw At(shown, attribute, $"sprite \"{name}\": {attribute.Name} \"{attribute.Value}\" is not a list of numbers");
        return result;
    }

    private static ArtError At(string shown, XObject where, string message)
    {
        var info = (IXmlLineInfo)where;
        return new ArtError(shown, message, info.HasLineInfo() ? info.LineNumber : 0, info.HasLineInfo() ? info.LinePosition : 0);
    }
}
