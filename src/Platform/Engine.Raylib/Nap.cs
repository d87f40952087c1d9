using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Sleeps for a fraction of a millisecond or more without spinning: the window library's own wait spins through
/// the last part of every wait, which at a poll every few milliseconds keeps a core busy for nothing while the
/// screen stands still. Where the system's sleep cannot be reached, the library's wait stands in.
/// </summary>
internal static unsafe class Nap
{
    private static readonly delegate* unmanaged<long*, long*, int> nanosleep = Find();

    private static delegate* unmanaged<long*, long*, int> Find()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "nanosleep", out var f) ? (delegate* unmanaged<long*, long*, int>)f : null;
    }

    public static void For(double seconds)
    {
        if (seconds <= 0) return;
        if (nanosleep is null)
        {
            RL.WaitTime(seconds);
            return;
        }
        // struct timespec { time_t tv_sec; long tv_nsec; }, both 64 bits here; a signal's interruption is not resumed
        // (the caller looks at its clock after each nap).
        var whole = (long)seconds;
        var time = stackalloc long[2] { whole, (long)((seconds - whole) * 1e9) };
        nanosleep(time, null);
    }
}
