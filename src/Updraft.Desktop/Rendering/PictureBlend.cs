using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// How things go into a picture that the last pass lays over the sky: colour blends as usual, but alpha only
/// ever gathers coverage, so the picture holds colour premultiplied by coverage.
/// </summary>
static class PictureBlend
{
    // GL blend factors and equation.
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    /// <summary>The picture's own blend, for drawing into it (end with <c>Raylib.EndBlendMode</c>).</summary>
    public static void Coverage() => Set(SrcAlpha);

    /// <summary>For laying a premultiplied picture (a text's) into the frame's; back with <see cref="Coverage"/>.</summary>
    public static void Premultiplied() => Set(One);

    static void Set(int source)
    {
        Rlgl.SetBlendFactorsSeparate(source, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
