using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tamsel.Engine.Raylib;

/// <summary>
/// Blending for drawing into our own render targets. The default alpha blend applies the source alpha to the
/// target's alpha as well (a² + dst·(1 − a)), so every anti-aliased edge drawn over an opaque background leaves
/// the target partly transparent there: the window's bars and the screenshot viewer then show through as a light
/// or dark rim around large soft shapes. Coverage is accumulated instead (a + dst·(1 − a)), colour as usual.
/// </summary>
internal static class Blending
{
    // GL blend factors and equation.
    public const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    /// <summary>Begins straight-alpha "over" blending with the target's alpha accumulated; end with <see cref="RL.EndBlendMode"/>.</summary>
    public static void BeginOver() => Begin(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);

    /// <summary>Begins a blend with separate colour and alpha factors, both added.</summary>
    public static void Begin(int sourceColour, int targetColour, int sourceAlpha, int targetAlpha)
    {
        Rlgl.SetBlendFactorsSeparate(sourceColour, targetColour, sourceAlpha, targetAlpha, FuncAdd, FuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
