using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Tamsel.Engine.Color;
using EngineTexture = Tamsel.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using GpuTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Draws a draw list, either into the logical-screen render target at its own size or straight into the window at
/// the window's scale: every primitive is placed in the pixels it lands on, and texts are rendered at the pixel
/// size they show at, so the software renderer fills no more pixels than the window has; what opaque layers drawn
/// later hide for certain, and what a mostly transparent texture leaves unchanged, it does not fill at all (see
/// <see cref="OcclusionGrid"/>), and a layer colouring most of the window with one exact colour it leaves to the
/// window's clear (see <see cref="FindFloor"/>). Drawings that share no pixel go out regrouped by texture and scissor, since every
/// change of either ends a batch the software renderer pays for (see <see cref="BatchOrder"/>). The engine is y-up with its origin at the bottom-left; raylib is y-down, so every
/// position is flipped here and nowhere else. Textures are uploaded when their version changed and dropped when
/// destroyed.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly TextureUploads<GpuTexture> textures;
    private float screenHeight;
    private float viewScale = 1f;
    private Vector2 viewOffset;

    private readonly TextAtlas atlas;
    private readonly OcclusionGrid occlusion = new();
    private bool[] hidden = [];

    public Renderer(FontSet fonts)
    {
        Fonts = fonts;
        atlas = new TextAtlas(fonts);
        textures = new TextureUploads<GpuTexture>(Upload, RL.UnloadTexture);
    }

    /// <summary>Texture uploads so far: a changed texture goes up once per frame however often it was applied.</summary>
    public int UploadCount => textures.UploadCount;

    public FontSet Fonts { get; }

    /// <summary>
    /// Before the frame's target is bound: loads glyphs texts asked for, renders new texts into the atlas and brings its copy up to date
    /// (rendering there needs its own target, so it cannot happen while the frame is being drawn).
    /// </summary>
    /// <param name="scale">Window pixels per logical pixel the frame is drawn at (1 for the logical target).</param>
    public void Prepare(DrawList list, float scale = 1f)
    {
        foreach (var cmd in list.Commands)
            if (cmd.Kind == DrawKind.Text) Fonts.Want(cmd.Text!);
        if (Fonts.Refresh()) atlas.Reset();
        Fonts.PrepareFor(scale);
        foreach (var cmd in list.Commands)
            if (cmd.Kind == DrawKind.Text && TextKey(Scaled(cmd, scale), scale, out var key, out var textScale, out _, out _, out _)) atlas.Get(key, cmd.Runs, textScale);
        atlas.Publish();
    }

    /// <summary>A command placed in window pixels (still y up) at a view scale.</summary>
    private static DrawCommand Scaled(in DrawCommand cmd, float scale)
        => scale == 1f ? cmd : cmd with { Transform = cmd.Transform * Matrix3x2.CreateScale(scale) };

    public static RColor ToRaylib(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    /// <summary>Whether what later opaque layers hide is left out (off only to compare pictures).</summary>
    public bool Cull { get; set; } = true;

    /// <summary>What the last drawing did.</summary>
    public DrawStats LastDrawn { get; private set; }

    private PixelView view;
    private PixelRect[] holes = [];
    private PixelRect[] trims = [];
    private IReadOnlyList<DrawCommand> drawing = [];
    private PixelRect? scissor;
    private bool scissored;
    private object? boundTexture;
    private int textureSwitches, scissorChanges;
    private long filled;

    /// <summary>
    /// Draws every command; the caller has begun texture mode on the logical render target (scale 1, no offset) or
    /// drawing into the window, where the logical screen shows at <paramref name="scale"/> with its top-left corner
    /// at <paramref name="offset"/> (window pixels) and nothing is drawn outside it. A second drawing of the same
    /// frame (<paramref name="newFrame"/> false) uploads and releases nothing more. What later opaque layers hide
    /// entirely is not drawn, a large layer mostly under one is drawn only around it, and a large quad whose
    /// texture is mostly transparent only where it shows. Given a <paramref name="background"/>, the target is cleared
    /// first: to the colour of the layer that colours most of the screen with exactly its own colour, when nothing
    /// drawn before it shows there (see <see cref="FindFloor"/>), else to the background's own.
    /// </summary>
    public void Draw(EngineLoop loop, DrawList list, Vector2 screen, float scale = 1f, Vector2 offset = default, bool newFrame = true, Background? background = null)
    {
        screenHeight = screen.Y * scale;
        viewScale = scale;
        viewOffset = offset;
        view = new PixelView(screen, scale, offset);
        if (newFrame)
        {
            textures.BeginFrame();
            if (AssetRelease.For(loop).Take()) textures.ReleaseUnused();
        }
        var count = list.Count;
        if (hidden.Length < count)
        {
            hidden = new bool[Math.Max(count, hidden.Length * 2)];
            holes = new PixelRect[hidden.Length];
            trims = new PixelRect[hidden.Length];
        }
        drawing = list.Commands;
        if (Cull) occlusion.Find(drawing, view, hidden, holes, TextPixels, trims);
        else
        {
            Array.Clear(hidden, 0, count);
            Array.Clear(holes, 0, count);
            Array.Clear(trims, 0, count);
        }
        (scissor, scissored, boundTexture, textureSwitches, scissorChanges, filled) = (null, false, null, 0, 0, 0);
        order.Clear();
        var left = 0;
        var split = 0;
        Span<PixelRect> strips = stackalloc PixelRect[4];
        if (forced.Length < count) forced = new bool[hidden.Length];
        Array.Clear(forced, 0, count);
        var floor = default(PixelRect);
        var floorAt = Cull && background is not null ? FindFloor(count, out floor) : -1;
        for (var i = 0; i < count; i++)
        {
            if (hidden[i])
            {
                left++;
                continue;
            }
            var cmd = Scaled(drawing[i], scale);
            var area = Drawn(i, cmd, out var clip, out var touched);
            var texture = DrawnWith(cmd);
            var hole = holes[i];
            // Each strip ends a batch of its own: only a hole saving more than those cost is drawn around (or one
            // the clear already coloured).
            if (hole.IsEmpty || hole.Area < SplitSaving && !forced[i])
            {
                filled += area.Area;
                Plan(new PlannedDraw(i, texture, clip, touched));
                continue;
            }
            // Around the cover only: each strip is a scissor of its own, the pixels inside each drawn as ever.
            split++;
            var n = OcclusionGrid.Around(area, hole, strips);
            for (var k = 0; k < n; k++)
            {
                filled += strips[k].Area;
                Plan(new PlannedDraw(i, texture, strips[k], touched));
            }
        }
        if (background is { } bg) Clear(bg, floorAt >= 0 ? ToRaylib(drawing[floorAt].Color) : null, floor, strips);
        for (var slot = order.First; slot >= 0; slot = order.After(slot))
        {
            ref readonly var planned = ref order[slot];
            if (!planned.SameUnder(scissored ? scissor : null)) UseScissor(planned.Unclipped ? null : planned.Scissor);
            DrawOne(Scaled(drawing[planned.Command], scale));
        }
        if (scissored) RL.EndScissorMode();
        if (newFrame) textures.DropDestroyed();
        LastDrawn = new DrawStats(count, left, split, textureSwitches, scissorChanges, filled, floor.Area);
        drawing = [];
        viewScale = 1f;
        viewOffset = Vector2.Zero;
    }

    /// <summary>What the target is cleared to before a frame is drawn into it (the window's own colour), and all its pixels.</summary>
    public readonly record struct Background(RColor Color, PixelRect Whole);

    // Per command: drawn around its hole however small, as the clear coloured that part already.
    private bool[] forced = [];

    /// <summary>
    /// The floor of the frame: the topmost primitive drawn that colours at least half the screen with exactly its own
    /// colour whatever lies under it (see <see cref="OcclusionGrid.Plain"/>), where nothing drawn before it could show
    /// through. Clearing the target to its colour gives those pixels as filling them would, for almost nothing;
    /// the primitive is then drawn only around them, and everything drawn before it that reaches them is drawn only
    /// around them too (the floor hid it there). Returns its index and those pixels (<paramref name="floor"/>), or -1.
    /// </summary>
    private int FindFloor(int count, out PixelRect floor)
    {
        floor = default;
        var target = view.Target;
        for (var i = count - 1; i >= 0; i--)
        {
            if (hidden[i] || !trims[i].IsEmpty) continue;
            var cmd = drawing[i];
            if (cmd.Kind == DrawKind.Text) continue;
            var touched = view.Touched(cmd.WorldBounds()).Intersect(target);
            if (touched.Area * 2 < target.Area) continue;
            var clip = view.Scissor(cmd.Clip);
            var plain = occlusion.Plain(cmd, view).Intersect(touched.Intersect(clip ?? target));
            if (plain.Area * 2 < target.Area || !UnderOnlyAround(i, plain)) continue;
            for (var k = 0; k < i; k++)
            {
                if (hidden[k]) continue;
                var under = Drawn(k).Intersect(plain);
                if (under.IsEmpty || holes[k].Area >= SplitSaving && holes[k].Contains(under)) continue;
                holes[k] = under;
                forced[k] = true;
            }
            holes[i] = plain;
            forced[i] = true;
            floor = plain;
            return i;
        }
        return -1;
    }

    /// <summary>
    /// Whether every primitive drawn before <paramref name="index"/> can leave out what it has in
    /// <paramref name="pixels"/>: it is drawn whole (then around them), around a hole inside them (then around them
    /// instead), or around a hole that holds all it has there.
    /// </summary>
    private bool UnderOnlyAround(int index, PixelRect pixels)
    {
        for (var k = 0; k < index; k++)
        {
            if (hidden[k]) continue;
            var under = Drawn(k).Intersect(pixels);
            var hole = holes[k];
            if (under.IsEmpty || hole.Area < SplitSaving || pixels.Contains(hole) || hole.Contains(under)) continue;
            return false;
        }
        return true;
    }

    /// <summary>The target pixels a command not hidden would be drawn in, holes aside.</summary>
    private PixelRect Drawn(int k) => Drawn(k, Scaled(drawing[k], viewScale), out _, out _);

    /// <summary>
    /// The target pixels a command (placed in window pixels) is drawn in, holes aside, with the scissor it is drawn
    /// under and the pixels it touches: a quad mostly transparent is drawn only where its texture shows, inside its
    /// clip (the trim lies in it).
    /// </summary>
    private PixelRect Drawn(int k, in DrawCommand scaled, out PixelRect? clip, out PixelRect touched)
    {
        touched = Touched(k, scaled);
        if (!trims[k].IsEmpty)
        {
            clip = trims[k];
            return trims[k];
        }
        clip = view.Scissor(scaled.Clip);
        var whole = view.Target;
        return touched.Intersect(clip?.Intersect(whole) ?? whole);
    }

    /// <summary>
    /// Clears the whole target to the floor's colour (or the background's when there is no floor) and everything
    /// outside the floor back to the background's.
    /// </summary>
    private static void Clear(Background background, RColor? floorColor, PixelRect floor, Span<PixelRect> strips)
    {
        Rlgl.DrawRenderBatchActive();
        if (floorColor is not { } color)
        {
            RL.ClearBackground(background.Color);
            return;
        }
        RL.ClearBackground(color);
        var n = OcclusionGrid.Around(background.Whole, floor, strips);
        for (var k = 0; k < n; k++)
        {
            RL.BeginScissorMode(strips[k].X, strips[k].Y, strips[k].Width, strips[k].Height);
            RL.ClearBackground(background.Color);
            RL.EndScissorMode();
        }
    }

    /// <summary>
    /// Pixels a hole must save before a primitive is drawn around it rather than whole: every strip ends a batch,
    /// which costs the software renderer about as much as filling this many pixels.
    /// </summary>
    public const int SplitSaving = 32 * 1024;

    private readonly BatchOrder order = new();

    /// <summary>Whether drawings touching no common pixel are regrouped by texture and scissor (off only to compare pictures).</summary>
    public bool Regroup { get; set; } = true;

    private void Plan(in PlannedDraw draw)
    {
        if (draw.Pixels.IsEmpty) return;
        order.Add(draw, Regroup);
    }

    /// <summary>
    /// What a command is drawn with, to batch by: its texture, the text atlas for solids and texts drawn from it, or
    /// null when that is not known (a text drawn glyph by glyph, a quad skewed beyond what its bounds tell).
    /// </summary>
    private object? DrawnWith(in DrawCommand cmd)
    {
        if (cmd.Kind == DrawKind.Text)
            return TextKey(cmd, viewScale, out var key, out _, out _, out _, out _) && atlas.TryGet(key, out _) ? atlas : null;
        var m = cmd.Transform;
        // A skewed matrix is drawn as the rectangle its axes' lengths give, which its bounds need not hold.
        var across = m.M11 * m.M21 + m.M12 * m.M22;
        if (MathF.Abs(across) > 1e-3f * MathF.Max(1e-6f, m.M11 * m.M11 + m.M12 * m.M12 + m.M21 * m.M21 + m.M22 * m.M22)) return null;
        return cmd.Kind == DrawKind.TextureQuad && cmd.Texture is { IsDestroyed: false } texture ? texture : atlas;
    }

    private void DrawOne(in DrawCommand cmd)
    {
        switch (cmd.Kind)
        {
            case DrawKind.SolidRect: DrawQuad(cmd, null); break;
            case DrawKind.TextureQuad: DrawQuad(cmd, cmd.Texture); break;
            case DrawKind.Text: DrawText(cmd); break;
        }
    }

    /// <summary>Limits drawing to a rectangle of target pixels, or not at all (null); the same limit is not set again.</summary>
    private void UseScissor(PixelRect? area)
    {
        if (scissored == area.HasValue && (!scissored || area == scissor)) return;
        if (scissored) RL.EndScissorMode();
        scissor = area;
        scissored = area is not null;
        if (area is { } a) RL.BeginScissorMode(a.X, a.Y, a.Width, a.Height);
        scissorChanges++;
    }

    /// <summary>Counts a change of the texture drawn with (the text atlas also holds the white block solid shapes use).</summary>
    private void Bind(object texture)
    {
        if (ReferenceEquals(texture, boundTexture)) return;
        boundTexture = texture;
        textureSwitches++;
    }

    /// <summary>The target pixels a command (placed in window pixels) touches.</summary>
    private PixelRect Touched(int index, in DrawCommand scaled)
    {
        if (scaled.Kind == DrawKind.Text) return TextPixels(index) ?? view.Target;
        return view.Touched(drawing[index].WorldBounds());
    }

    /// <summary>
    /// The target pixels a text's block covers as it will be drawn from the atlas (it may overflow its rectangle),
    /// with a pixel to spare; empty when it is too small to draw, null when it is drawn glyph by glyph.
    /// </summary>
    private PixelRect? TextPixels(int index)
    {
        var cmd = Scaled(drawing[index], viewScale);
        if (!TextKey(cmd, viewScale, out var key, out _, out var centre, out var size, out var degrees)) return default(PixelRect);
        if (!atlas.TryGet(key, out var entry)) return null;
        var block = entry.Size;
        var row = (int)cmd.Alignment / 3;
        var left = key.Column switch { 0 => 0f, 1 => (size.X - block.X) / 2, _ => size.X - block.X };
        var top = row switch { 0 => 0f, 1 => (size.Y - block.Y) / 2, _ => size.Y - block.Y };
        var origin = new Vector2(size.X / 2 - left, size.Y / 2 - top);
        var at = ToTarget(centre);
        float x0, y0, x1, y1;
        if (MathF.Abs(degrees) < 1e-3f)
            (x0, y0, x1, y1) = (at.X - origin.X, at.Y - origin.Y, at.X - origin.X + block.X, at.Y - origin.Y + block.Y);
        else
        {
            // Turned about its centre: within the circle through the block's farthest corner.
            var reach = MathF.Max(MathF.Max(origin.Length(), (block - origin).Length()), MathF.Max(new Vector2(block.X - origin.X, origin.Y).Length(), new Vector2(origin.X, block.Y - origin.Y).Length()));
            (x0, y0, x1, y1) = (at.X - reach, at.Y - reach, at.X + reach, at.Y + reach);
        }
        return PixelRect.MinMax((int)MathF.Floor(x0) - 1, (int)MathF.Floor(y0) - 1, (int)MathF.Ceiling(x1) + 1, (int)MathF.Ceiling(y1) + 1);
    }

    /// <summary>
    /// Whether the first primitive is an opaque rectangle over the whole screen (a background), so clearing the
    /// target first would only repeat a full-screen fill the software renderer pays for.
    /// </summary>
    public static bool StartsWithOpaqueBackground(DrawList list, Vector2 screen)
    {
        if (list.Count == 0) return false;
        var first = list.Commands[0];
        if (first.Kind != DrawKind.SolidRect || first.Color.A < 1f || first.Clip is not null) return false;
        var m = first.Transform;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return false;
        var r = first.LocalRect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return MathF.Min(a.X, b.X) <= 0 && MathF.Min(a.Y, b.Y) <= 0 && MathF.Max(a.X, b.X) >= screen.X && MathF.Max(a.Y, b.Y) >= screen.Y;
    }

    /// <summary>A world-space (y-up, scaled) point on the raylib target or in the window.</summary>
    private Vector2 ToTarget(Vector2 world) => new(world.X + viewOffset.X, screenHeight - world.Y + viewOffset.Y);

    /// <summary>Splits a local-to-world matrix into the centre, size and angle raylib wants.</summary>
    private static void Decompose(in Matrix3x2 m, Rect local, out Vector2 centre, out Vector2 size, out float degrees, out bool flipX, out bool flipY)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        flipX = det < 0;
        flipY = false;
        var angle = MathF.Atan2(m.M12, m.M11);
        if (flipX)
        {
            // A mirrored axis: read the angle from the y axis instead, so a flip about x stays a flip.
            angle = MathF.Atan2(-m.M21, m.M22);
        }
        centre = Vector2.Transform(local.Center, m);
        size = new Vector2(local.Width * sx, local.Height * sy);
        degrees = angle * 180f / MathF.PI;
    }

    private void DrawQuad(in DrawCommand cmd, EngineTexture? texture)
    {
        Decompose(cmd.Transform, cmd.LocalRect, out var centre, out var size, out var degrees, out var flipX, out _);
        if (size.X <= 0 || size.Y <= 0) return;
        var target = ToTarget(centre);
        var dest = new Rectangle(target.X, target.Y, size.X, size.Y);
        var origin = size / 2;
        var color = ToRaylib(cmd.Color);
        if (texture is null || texture.IsDestroyed)
        {
            Bind(atlas);
            RL.DrawRectanglePro(dest, origin, -degrees, color);
            return;
        }
        var gpu = textures.Get(texture);
        Bind(texture);
        var s = cmd.Source;
        // Rows are stored bottom-up, so the source is read with a negative height; a mirrored x flips the width.
        var source = new Rectangle(s.X, s.Y, flipX ? -s.Width : s.Width, -s.Height);
        RL.DrawTexturePro(gpu, source, dest, origin, -degrees, color);
    }

    /// <summary>
    /// The atlas key of a text command at its drawn size, and the scale from its units to pixels; false when it is
    /// too small to draw.
    /// </summary>
    private static bool TextKey(in DrawCommand cmd, float view, out TextAtlas.Key key, out float scale, out Vector2 centre, out Vector2 size, out float degrees)
    {
        Decompose(cmd.Transform, cmd.LocalRect, out centre, out size, out degrees, out _, out _);
        scale = cmd.LocalRect.Width > 0 ? size.X / cmd.LocalRect.Width : 1f;
        var pixels = (int)MathF.Round(cmd.FontSize * scale);
        // Lines break where they break on the logical screen: the wrap width is the logical one, in the units of
        // the pixel size drawn (a width grows with the size it is measured at).
        var logicalPixels = MathF.Max(1f, MathF.Round(cmd.FontSize * scale / view));
        var width = MathF.Round(size.X / view) * (view == 1f ? 1f : pixels / logicalPixels);
        string? rich = null;
        uint baseColor = 0;
        if (cmd.Runs is { } runs)
        {
            rich = RichTextDrawing.Signature(runs);
            if (RichTextDrawing.HasColors(runs)) baseColor = RichTextDrawing.Pack(ToRaylib(cmd.Color with { A = 1f }));
        }
        key = new TextAtlas.Key(cmd.Text!, pixels, width, cmd.Wrap, (int)cmd.Alignment % 3, (int)MathF.Round(cmd.LineSpacing * 100), rich, baseColor);
        return pixels >= 1;
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (!TextKey(cmd, viewScale, out var key, out var scale, out var centre, out var size, out var degrees)) return;
        var row = (int)cmd.Alignment / 3;
        var column = key.Column;
        var target = ToTarget(centre);
        var color = ToRaylib(cmd.Color);
        // A block holding its own colours is only faded by the label.
        if (key.BaseColor != 0) color = new RColor((byte)255, (byte)255, (byte)255, color.A);
        if (atlas.TryGet(key, out var entry))
        {
            var block = entry.Size;
            var left = column switch { 0 => 0f, 1 => (size.X - block.X) / 2, _ => size.X - block.X };
            var top = row switch { 0 => 0f, 1 => (size.Y - block.Y) / 2, _ => size.Y - block.Y };
            // Origin: from the block's top-left to the rect's centre, so the rotation turns about the centre.
            var origin = new Vector2(size.X / 2 - left, size.Y / 2 - top);
            Bind(atlas);
            RL.DrawTexturePro(atlas.Texture, entry.Source, new Rectangle(target.X, target.Y, block.X, block.Y), origin, -degrees, color);
            return;
        }
        // Not in the atlas (too large for it, or it filled up this frame): glyph by glyph.
        Bind(Fonts);
        if (cmd.Runs is { } runs)
        {
            DrawRichDirect(cmd, runs, key, scale, target, size, degrees, row);
            return;
        }
        var layout = Fonts.Lay(key.Text, key.PixelSize, key.Width, key.Wrap);
        var lineHeight = layout.LineHeight * cmd.LineSpacing;
        var total = lineHeight * layout.Lines.Length;
        var blockTop = row switch { 0 => 0f, 1 => (size.Y - total) / 2, _ => size.Y - total };
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var w = layout.Widths[i];
            var left = column switch { 0 => 0f, 1 => (size.X - w) / 2, _ => size.X - w };
            var origin = new Vector2(size.X / 2 - left, size.Y / 2 - (blockTop + i * lineHeight));
            RL.DrawTextPro(Fonts.Font, layout.Lines[i], target, origin, -degrees, key.PixelSize, Fonts.Spacing, color);
        }
    }

    /// <summary>A rich text drawn straight onto the frame, turned about its rectangle's centre.</summary>
    private void DrawRichDirect(in DrawCommand cmd, IReadOnlyList<RichTextRun> runs, in TextAtlas.Key key, float scale, Vector2 target, Vector2 size, float degrees, int row)
    {
        var block = RichTextDrawing.Lay(Fonts, runs, key.PixelSize, scale, key.Width, key.Wrap, cmd.LineSpacing);
        var top = row switch { 0 => 0f, 1 => (size.Y - block.Height) / 2, _ => size.Y - block.Height };
        Rlgl.PushMatrix();
        Rlgl.Translatef(target.X, target.Y, 0);
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        RichTextDrawing.Draw(Fonts, block, new Vector2(-size.X / 2, -size.Y / 2 + top), size.X, key.Column, ToRaylib(cmd.Color with { A = 1f }), cmd.Color.A);
        Rlgl.PopMatrix();
    }

    // A texture changed in part (a brush stroke on a cover) sends only its changed rectangle: whole rows go up
    // straight from the texture's bytes, a narrower rectangle through one staging buffer reused from upload to upload.
    private byte[] staging = [];

    private unsafe GpuTexture Upload(EngineTexture texture, GpuTexture gpu)
    {
        var changed = texture.TakeChangedRegion();
        if (gpu.Id == 0)
        {
            var image = new RImage { Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            fixed (byte* p = texture.Pixels)
            {
                image.Data = p;
                gpu = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        else if (changed.IsEmpty || changed == texture.Whole)
        {
            fixed (byte* p = texture.Pixels) RL.UpdateTexture(gpu, p);
        }
        else
        {
            UploadRegion(texture, gpu, changed);
        }
        RL.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    private unsafe void UploadRegion(EngineTexture texture, GpuTexture gpu, PixelRect r)
    {
        var area = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var stride = texture.Width * 4;
        if (r.Width == texture.Width)
        {
            fixed (byte* p = texture.Pixels) RL.UpdateTextureRec(gpu, area, p + r.Y * stride);
            return;
        }
        var rowBytes = r.Width * 4;
        if (staging.Length < rowBytes * r.Height) staging = new byte[rowBytes * r.Height];
        for (var row = 0; row < r.Height; row++)
            Buffer.BlockCopy(texture.Pixels, (r.Y + row) * stride + r.X * 4, staging, row * rowBytes, rowBytes);
        fixed (byte* p = staging) RL.UpdateTextureRec(gpu, area, p);
    }

    public void Dispose()
    {
        atlas.Dispose();
        textures.Clear();
    }
}
