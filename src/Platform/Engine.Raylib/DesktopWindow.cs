using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tamsel.Engine.Raylib;

/// <summary>How the window runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tamsel";

    /// <summary>Quit after this many frames (smoke runs).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here (PNG) before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The TrueType font; the built-in font stands in when it cannot be read.</summary>
    public string? FontPath { get; init; }

    /// <summary>Where F12 writes screenshots.</summary>
    public string ScreenshotFolder { get; init; } = Path.Combine(Application.PersistentDataPath, "screenshots");

    /// <summary>Draw without waiting for the frame rate (measuring).</summary>
    public bool Unpaced { get; init; }

    /// <summary>Draw every frame, even one that looks like the last (measuring what drawing costs).</summary>
    public bool RedrawUnchanged { get; init; }

    /// <summary>Leave out what later opaque layers hide for certain (off only to compare pictures).</summary>
    public bool Cull { get; init; } = true;

    /// <summary>Regroup drawings that share no pixel by texture and scissor (off only to compare pictures).</summary>
    public bool Regroup { get; init; } = true;

    /// <summary>Developer keys the game adds; each is listed in the F1 table.</summary>
    public IReadOnlyList<KeyHook> KeyHooks { get; init; } = [];

    /// <summary>Where mouse and keys come from: the devices, or a script playing them (developer tools).</summary>
    public DesktopEvents Events { get; init; } = DesktopEvents.Real;
}

/// <summary>
/// The desktop window: the logical screen scaled to fit the resizable window with bars at the sides (letterboxed),
/// drawn straight in window pixels; mouse positions are mapped back. A frame that would look exactly like the one
/// shown is not drawn again. Screenshots and the screen grab get the logical screen at its own size, drawn on
/// demand into a render target of that size. It drives the loop one frame per rendered frame and plays the
/// phone's devices from mouse and keyboard.
/// </summary>
public sealed class DesktopWindow : IFrameDriver, IDisposable
{
    private readonly EngineLoop loop;
    private readonly WindowOptions options;
    private readonly DesktopInput input;
    private readonly Stopwatch pacer = Stopwatch.StartNew();
    private double nextFrameAt;
    private readonly string nativeCaptureFolder = Path.Combine(Path.GetTempPath(), $"tamsel-native-{Environment.ProcessId}");
    private readonly FontSet fonts;
    private readonly Renderer renderer;
    private readonly WindowAudio? audio;
    private RenderTexture2D target;
    private Vector2 targetSize;
    private Vector2 logicalSize;
    private int logicalDrawnAt = -1;
    private int framesRendered;
    private readonly ShownFrame shown = new();
    private float scale = 1f;
    private Vector2 offset;
    private bool showHelp;
    private readonly (string Phone, string Desktop)[] helpRows;
    private string? pendingShot;
    private float jitterLeft;
    private readonly Stopwatch stopwatch = new();

    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public DesktopWindow(EngineLoop loop, WindowOptions options)
    {
        // The window library crashes the process when it finds no display: every window asks first.
        if (DisplayCheck.Problem() is { } noDisplay) throw new NoDisplayException(noDisplay);
        this.loop = loop;
        this.options = options;
        input = new DesktopInput(options.Events);
        helpRows = HelpOverlay.RowsWith(options.KeyHooks);
        // The native library saves its own capture of the window on F12 into the working directory it finds when
        // the window opens. It opens in a private scratch folder, emptied after each F12 and removed at the end, so
        // F12 leaves one picture, ours, in the data folder and nothing in the folder the game was started from.
        var workingDirectory = Environment.CurrentDirectory;
        try { Directory.CreateDirectory(options.ScreenshotFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Screenshots folder \"{options.ScreenshotFolder}\" is not usable: {ex.Message}");
        }
        try
        {
            Directory.CreateDirectory(nativeCaptureFolder);
            Environment.CurrentDirectory = nativeCaptureFolder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Scratch folder \"{nativeCaptureFolder}\" is not usable: {ex.Message}");
        }
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        var screen = loop.ScreenSize;
        var fit = MathF.Min(1f, 900f / screen.Y);
        RL.InitWindow((int)(screen.X * fit), (int)(screen.Y * fit + StatusBarHeight), options.Title);
        try { Environment.CurrentDirectory = workingDirectory; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display? run under xvfb-run -a)");
        RL.SetWindowMinSize(160, 160);
        RL.SetExitKey(KeyboardKey.Null);
        // The window paces itself (see WaitForNextFrame), polling the events several times a frame.
        RL.SetTargetFPS(0);
        fonts = new FontSet(options.FontPath);
        // The window's own texts: their glyphs come with the first frame's.
        fonts.Want(helpTitle);
        foreach (var (phone, desktop) in helpRows)
        {
            fonts.Want(phone);
            fonts.Want(desktop);
        }
        renderer = new Renderer(fonts) { Cull = options.Cull, Regroup = options.Regroup };
        targetSize = loop.ScreenSize;
        loop.Device.Vibrated += () => jitterLeft = 0.15f;
        // While the table is shown or the game is paused, pointers reach nothing in the scene, not even the
        // release of a press made before; a sheet of the platform's own that paused the game takes them still.
        var blocked = loop.Events.InputBlocked;
        loop.Events.InputBlocked = () => showHelp || input.PausedByKey || PausedUnderNoSheet || blocked?.Invoke() == true;
        ScreenGrab.For(loop).FrameSource = ReadFrame;
        audio = WindowAudio.Open(loop);
        if (audio is not null) Audio.Install(loop, audio);
        loop.Driver = this;
    }

    private bool PausedUnderNoSheet => Application.IsPaused && loop.Events.SystemSheet is null;

    /// <summary>Whether the F1 table is shown (and holds the input); F1 switches it, scripts may set it.</summary>
    public bool HelpShown
    {
        get => showHelp;
        set => showHelp = value;
    }

    /// <summary>Texture uploads so far (a changed texture goes up once per frame).</summary>
    public int TextureUploads => renderer.UploadCount;

    /// <summary>What the last drawing into the window (or into the logical picture, for a screenshot) did.</summary>
    public DrawStats LastDrawn => renderer.LastDrawn;

    /// <summary>Frames drawn into the window so far; a frame looking like the last is not drawn again.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The last drawn logical frame; render targets keep the bottom row first, as engine textures do.</summary>
    private unsafe (int Width, int Height, byte[] Rgba) ReadFrame()
    {
        DrawLogical();
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Frames run so far and their average rate, for the closing line.</summary>
    public int FramesRun { get; private set; }

    public double AverageFps => stopwatch.Elapsed.TotalSeconds > 0 ? FramesRun / stopwatch.Elapsed.TotalSeconds : 0;

    /// <summary>The person at the desk closed the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent.</summary>
    public void Run()
    {
        stopwatch.Start();
        while (!RL.WindowShouldClose() && !Application.QuitRequested)
        {
            loop.Step();
            FramesRun++;
            if (options.Frames is { } max && FramesRun >= max) break;
        }
        stopwatch.Stop();
        // The draw list still holds the last frame, whatever ended the run.
        if (options.Screenshot is not null && FramesRun > 0) SaveTarget(options.Screenshot);
    }

    /// <summary>Height of the status strip above the game, in window pixels.</summary>
    private const int StatusBarHeight = 26;

    void IFrameDriver.PollInput(EngineLoop l)
    {
        var events = options.Events;
        if (FramesRun == 0) events.Sample();
        events.BeginFrame();
        if (events.IsKeyPressed(Key.F1)) showHelp = !showHelp;
        if (!showHelp) KeyHook.RunPressed(options.KeyHooks, events.IsKeyPressed);
        if (events.IsKeyPressed(Key.F12))
        {
            // The native library's own capture lands in the scratch folder within a frame or two of the press.
            sweepCaptureUntil = framesRendered + ShownFrame.RefreshFrames;
            pendingShot = Path.Combine(options.ScreenshotFolder, $"tamsel-{loop.TimeProvider.GetLocalNow():yyyyMMdd-HHmmss-fff}.png");
        }
        input.Poll(l.Device, ToLogical, overlayShown: showHelp, pauseHolds: PausedUnderNoSheet);
        events.EndFrame();
    }

    void IFrameDriver.Render(EngineLoop l, DrawList list)
    {
        // One more look at the events between the frame's update and its drawing, the longest stretches of a
        // busy frame: a short click split from its release here is a click the next frame sees.
        RL.PollInputEvents();
        options.Events.Sample();
        framesRendered++;
        Present(l, list);
        if (pendingShot is not null)
        {
            SaveTarget(pendingShot);
            pendingShot = null;
        }
    }

    /// <summary>
    /// Draws the frame's list into the logical render target at its own size, once per frame however often it is
    /// asked for (screenshots and screen grabs read it).
    /// </summary>
    private void DrawLogical()
    {
        if (logicalDrawnAt == framesRendered && target.Id != 0 && logicalSize == loop.ScreenSize) return;
        logicalDrawnAt = framesRendered;
        EnsureTarget();
        var list = loop.DrawList;
        renderer.Prepare(list);
        RL.BeginTextureMode(target);
        if (!Renderer.StartsWithOpaqueBackground(list, loop.ScreenSize)) RL.ClearBackground(RColor.Black);
        // The frame stays opaque under soft edges, so the presented picture and every screenshot match.
        Blending.BeginOver();
        renderer.Draw(loop, list, loop.ScreenSize, newFrame: !shown.Drawn(framesRendered));
        DrawOverlays(loop);
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    private const string helpTitle = "phone  →  desktop (F1 closes)";

    /// <summary>The finger marks and the F1 table, in logical pixels (y down) of the frame being drawn.</summary>
    private void DrawOverlays(EngineLoop l)
    {
        foreach (var (id, p) in input.VisibleFingers(l.Device))
        {
            var at = new Vector2(p.X, l.ScreenSize.Y - p.Y);
            RL.DrawCircleLinesV(at, 30, new RColor(255, 255, 255, 200));
            RL.DrawCircleV(at, 10, id >= 3 ? new RColor(255, 160, 0, 200) : new RColor(255, 255, 255, 120));
        }
        var size = l.ScreenSize;
        if (!showHelp) return;

        var width = size.X * 0.92f;
        var x = (size.X - width) / 2;
        // The widest row decides the text size, so the table fits any logical screen.
        var probe = 40f;
        var phoneWidth = helpRows.Max(r => fonts.Measure(r.Phone, probe));
        var desktopWidth = helpRows.Max(r => fonts.Measure(r.Desktop, probe));
        var textSize = probe * (width * 0.9f) / (phoneWidth + desktopWidth + probe * 1.5f);
        var rowHeight = textSize * 1.5f;
        var height = rowHeight * (helpRows.Length + 2);
        var y = (size.Y - height) / 2;
        RL.DrawRectangleRec(new Rectangle(x, y, width, height), new RColor(10, 10, 30, 225));
        RL.DrawRectangleLinesEx(new Rectangle(x, y, width, height), 3, new RColor(255, 200, 80, 255));
        var gold = new RColor(255, 200, 80, 255);
        RL.DrawTextEx(fonts.Font, helpTitle, new Vector2(x + textSize, y + rowHeight * 0.4f), textSize, fonts.Spacing, gold);
        var split = x + textSize + phoneWidth * textSize / probe + textSize;
        for (var i = 0; i < helpRows.Length; i++)
        {
            var (phone, desktop) = helpRows[i];
            var rowY = y + rowHeight * (i + 1.5f);
            RL.DrawTextEx(fonts.Font, phone, new Vector2(x + textSize, rowY), textSize, fonts.Spacing, RColor.White);
            RL.DrawTextEx(fonts.Font, desktop, new Vector2(split, rowY), textSize, fonts.Spacing, new RColor(200, 220, 255, 255));
        }
    }

    private void Present(EngineLoop l, DrawList list)
    {
        var w = RL.GetScreenWidth();
        // The status strip has its own band above the game, so it never covers the top of the screen.
        var h = Math.Max(1, RL.GetScreenHeight() - StatusBarHeight);
        var screen = l.ScreenSize;
        targetSize = screen;
        scale = MathF.Min(w / screen.X, h / screen.Y);
        offset = new Vector2((w - screen.X * scale) / 2, StatusBarHeight + (h - screen.Y * scale) / 2);
        var jitter = Vector2.Zero;
        if (jitterLeft > 0)
        {
            jitterLeft -= loop.Timing.UnscaledDeltaTime;
            jitter = new Vector2(loop.Random.Range(-6f, 6f), loop.Random.Range(-6f, 6f)) * scale;
        }
        var badge = HelpOverlay.Badge(loop.Device, Application.IsPaused || input.PausedByKey);
        var overlays = new OverlayState(w, h, jitter, showHelp, badge, input.VisibleFingers(l.Device).ToArray());
        if (!options.RedrawUnchanged && shown.Matches(list, overlays, framesRendered))
        {
            WaitForNextFrame();
            return;
        }
        var at = offset + jitter;
        fonts.Want(badge);
        renderer.Prepare(list, scale);
        RL.BeginDrawing();
        Blending.BeginOver();
        renderer.Draw(l, list, screen, scale, at, newFrame: true, new Renderer.Background(new RColor(24, 24, 24, 255), new PixelRect(0, 0, w, RL.GetScreenHeight())));
        // The overlays are drawn in logical pixels, placed and scaled like the frame.
        RL.BeginScissorMode((int)at.X, (int)at.Y, (int)MathF.Ceiling(screen.X * scale), (int)MathF.Ceiling(screen.Y * scale));
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        DrawOverlays(l);
        Rlgl.PopMatrix();
        RL.EndScissorMode();
        RL.EndBlendMode();
        DrawStatusBar(w, badge);
        RL.EndDrawing();
        FramesDrawn++;
        shown.Remember(list, overlays, framesRendered);
        WaitForNextFrame();
    }

    private void DrawStatusBar(int width, string badge)
    {
        RL.DrawRectangle(0, 0, width, StatusBarHeight, new RColor(12, 12, 20, 255));
        var textSize = StatusBarHeight * 0.62f;
        RL.DrawTextEx(fonts.Font, badge, new Vector2(8, (StatusBarHeight - textSize) / 2), textSize, fonts.Spacing, RColor.RayWhite);
    }

    /// <summary>
    /// Waits for the next frame's time in slices, sleeping without spinning and polling the window's events after
    /// each: a click or a key press shorter than a frame shows as its press and its release, which one poll per
    /// frame would merge into nothing where the server's own button events are not read. For a while after an F12
    /// the native library's own capture is cleared away.
    /// </summary>
    private void WaitForNextFrame()
    {
        options.Events.Sample();
        if (framesRendered <= sweepCaptureUntil && Directory.Exists(nativeCaptureFolder))
            foreach (var file in Directory.EnumerateFiles(nativeCaptureFolder, "screenshot*.png"))
                try { File.Delete(file); } catch (IOException) { }
        if (options.Unpaced) return;
        var frame = 1.0 / Math.Max(1, Application.TargetFrameRate);
        var now = pacer.Elapsed.TotalSeconds;
        // A late frame starts the schedule afresh rather than rushing to catch up.
        nextFrameAt = now > nextFrameAt + frame ? now + frame : nextFrameAt + frame;
        // Where every press and release reaches the events however seldom they are polled, half a frame apart is
        // enough; else every 2 ms, so a click shorter than a frame still shows as its press and its release.
        var slice = options.Events.CountsEveryClick ? frame / 2 : 0.002;
        while ((now = pacer.Elapsed.TotalSeconds) < nextFrameAt)
        {
            Nap.For(Math.Min(slice, nextFrameAt - now));
            RL.PollInputEvents();
            options.Events.Sample();
        }
    }

    private int sweepCaptureUntil = -1;

    /// <summary>Logical screen coordinates (y up) to window pixels, where a scripted cursor must go to reach them.</summary>
    public Vector2 ToWindow(Vector2 logical) => new Vector2(logical.X, targetSize.Y - logical.Y) * scale + offset;

    /// <summary>Window pixels to logical screen coordinates (y up).</summary>
    private Vector2 ToLogical(Vector2 window)
    {
        var p = (window - offset) / scale;
        return new Vector2(p.X, targetSize.Y - p.Y);
    }

    private void EnsureTarget()
    {
        if (logicalSize == loop.ScreenSize && target.Id != 0) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        logicalSize = loop.ScreenSize;
        target = RL.LoadRenderTexture((int)logicalSize.X, (int)logicalSize.Y);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Saves the last drawn logical frame as a PNG (developer tools script their own screenshot series).</summary>
    public void SaveScreenshot(string path) => SaveTarget(path);

    private void SaveTarget(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            DrawLogical();
            var image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFlipVertical(ref image);
            var ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok) Debug.Log($"Screenshot saved: {full}");
            else Debug.LogError($"Screenshot could not be written to \"{full}\"");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot could not be written to \"{path}\": {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (loop.Driver == this) loop.Driver = null;
        ScreenGrab.For(loop).FrameSource = null;
        if (audio is not null)
        {
            Audio.Install(loop, null);
            audio.Dispose();
        }
        renderer.Dispose();
        fonts.Dispose();
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        RL.CloseWindow();
        try { Directory.Delete(nativeCaptureFolder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
