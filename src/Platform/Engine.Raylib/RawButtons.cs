using System.Runtime.InteropServices;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Button presses and releases as the X server reports them, on a connection of the window's own. The window
/// library reads its events only when polled and keeps just the state at each poll, so a press and release that
/// reach it in one poll (a touchpad tap, a scripted click, any click during a slow frame) leave no trace there;
/// the server's raw button events count each one. Without X (or without its input extension) there is nothing
/// to read and the polled state stands alone.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged<nint, int> closeDisplay;

    private RawButtons(nint display, int opcode, nint x11)
    {
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A reader on the current X display, or null where there is none to read.</summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var rootWindow = (delegate* unmanaged<nint, int, nuint>)NativeLibrary.GetExport(x11, "XRootWindow");
            var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var selectEvents = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = open(null);
            if (display == 0) return null;
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0) { close(display); return null; }

            // XIEventMask { int deviceid; int mask_len; unsigned char *mask; } with the two raw button bits.
            var bits = stackalloc byte[4];
            bits[RawButtonPress / 8] |= (byte)(1 << (RawButtonPress % 8));
            bits[RawButtonRelease / 8] |= (byte)(1 << (RawButtonRelease % 8));
            var mask = stackalloc byte[16];
            *(int*)mask = AllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            if (selectEvents(display, rootWindow(display, defaultScreen(display)), mask, 1) != 0) { close(display); return null; }
            flush(display);
            return new RawButtons(display, opcode, x11);
        }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Reads what arrived; <paramref name="onButton"/> gets the button number (1 left, 3 right) and whether it went down.</summary>
    public void Drain(Action<int, bool> onButton)
    {
        // XEvent is a union of 24 longs; the generic-event cookie lays type, serial, send_event, display, then
        // extension (32), evtype (36), cookie (40), data (48); a raw event holds its button in detail (56).
        var ev = stackalloc byte[192];
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || getEventData(display, ev) == 0) continue;
            var type = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            if (data is not null && type is RawButtonPress or RawButtonRelease) onButton(*(int*)(data + 56), type == RawButtonPress);
            freeEventData(display, ev);
        }
    }

    public void Dispose() => closeDisplay(display);
}
