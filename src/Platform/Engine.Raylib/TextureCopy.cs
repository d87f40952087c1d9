using System.Runtime.InteropServices;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Copies pixels from the bound framebuffer into a plain texture (the GL 1.1 copy, which the graphics library
/// does not wrap). The software renderer finishes every drawing of a frame at once when it samples a texture
/// that is itself a render target, about a millisecond a time whatever is drawn; a copy that was never one is
/// sampled as cheaply as any texture.
/// </summary>
internal static unsafe class TextureCopy
{
    private const int texture2D = 0x0DE1;
    private static readonly delegate* unmanaged<int, uint, void> bindTexture;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> copySubImage;

    static TextureCopy()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glCopyTexSubImage2D", out var copy)) return;
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        copySubImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)copy;
    }

    /// <summary>Whether the copy is there; without it the render target itself is sampled.</summary>
    public static bool Available => copySubImage != null;

    /// <summary>
    /// Copies a rectangle of the bound framebuffer (GL rows, counted from the bottom) to the same place in
    /// <paramref name="texture"/>.
    /// </summary>
    public static void Copy(uint texture, int x, int y, int width, int height)
    {
        bindTexture(texture2D, texture);
        copySubImage(texture2D, 0, x, y, x, y, width, height);
        bindTexture(texture2D, 0);
    }
}
