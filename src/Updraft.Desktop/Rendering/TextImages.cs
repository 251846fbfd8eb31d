using System.Numerics;
using Raylib_cs;
using Updraft.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Outlined texts drawn once into a picture of their own and then shown as one quad a frame. An outline
/// is eighteen offset copies of the text under it, and a software GL pays each copy's whole fill on every
/// frame. A text asked for at a size it has no picture for yet is drawn the long way that frame, and its
/// picture is made before the next one: at the size asked when that size holds still (the HUD), else at
/// the top of its half-octave, shown scaled down (a gate's label growing as the fan nears it).
/// </summary>
public sealed class TextImages : IDisposable
{
    /// <summary>Pictures not shown for this many frames are let go; at most this many are kept.</summary>
    const int UnusedFrames = 90, Kept = 96;

    /// <summary>
    /// The largest pixel size a text gets a picture for. A gate's label swells to thousands of pixels as the
    /// fan goes through it: a picture of that is hundreds of megabytes, past what the GL can make, while
    /// drawing it directly only fills the part on screen.
    /// </summary>
    public const float LargestPixels = 512;

    /// <summary>Whether a text drawn at <paramref name="pixels"/> gets a picture (else it is drawn directly).</summary>
    public static bool Keeps(float pixels) => pixels >= 1 && pixels <= LargestPixels;

    /// <summary>
    /// One picture per parsed text (the painter keeps one run list per string), colour, icon set and
    /// half-octave of pixel size: a fading text keeps its picture, two sizes of one text far apart get two.
    /// </summary>
    readonly record struct Key(List<TextRun> Runs, uint Rgb, IReadOnlyList<string> Sprites, int Band);

    sealed class Image
    {
        public RenderTexture2D Target;
        public bool Ready;
        /// <summary>The pixel size the text was drawn at, and where in its first pixel it started.</summary>
        public float Pixels, FracX, FracY;
        public int Pad;
        /// <summary>The largest pixel size asked for in this frame, in the last one and the one before.</summary>
        public float Asked, AskedLast, AskedBefore;
        public float AskedX, AskedY;
        public int LastUsed;
        public Engine.Core.Color Color;

        public void Reset(Engine.Core.Color color)
        {
            Target = default;
            Ready = false;
            Pixels = FracX = FracY = Asked = AskedLast = AskedBefore = AskedX = AskedY = 0;
            Pad = LastUsed = 0;
            Color = color;
        }
    }

    readonly TextPainter painter;
    // Made up front and handed round: a label nearing the camera changes band every few frames, and a new
    // picture record on each change was the window's steady allocation.
    readonly Dictionary<Key, Image> images = new(Kept);
    readonly Stack<Image> spare = new(Kept);
    readonly List<Key> stale = new(Kept);
    int frame;

    public TextImages(TextPainter painter)
    {
        this.painter = painter;
        for (var i = 0; i < Kept; i++) spare.Push(new Image());
    }

    /// <summary>Canvas units to the picture's pixels, for the frame being drawn.</summary>
    public float Zoom { get; private set; } = 1;

    /// <summary>
    /// Makes the pictures last frame asked for and lets go of the unused ones; call before the frame's
    /// picture is bound (a text's picture is a render target of its own).
    /// </summary>
    public void Prepare(float zoom)
    {
        frame++;
        var zoomChanged = MathF.Abs(zoom - Zoom) > 1e-4f;
        Zoom = zoom;
        stale.Clear();
        foreach (var (key, image) in images)
        {
            if (frame - image.LastUsed > UnusedFrames || zoomChanged)
            {
                stale.Add(key);
                continue;
            }
            if (image.LastUsed == frame - 1) Refresh(key, image);
            image.AskedBefore = image.AskedLast;
            image.AskedLast = image.Asked;
            image.Asked = 0;
        }
        foreach (var key in stale)
        {
            var image = images[key];
            Unload(image);
            images.Remove(key);
            spare.Push(image);
        }
    }

    void Refresh(Key key, Image image)
    {
        var pixels = SizeToDraw(image.Ready ? image.Pixels : 0, image.Asked, image.AskedLast, key.Band);
        if (pixels > 0) Render(key, image, pixels);
    }

    /// <summary>
    /// The pixel size to draw a text's picture at, or 0 to keep it: a missing one at the size asked; one
    /// too small for the size asked at the top of that size's half-octave, or at the size asked if that
    /// held still since the frame before; one drawn at another size than a size that held still, at that size.
    /// </summary>
    /// <param name="drawn">The picture's pixel size, 0 when there is none.</param>
    /// <param name="asked">The largest pixel size it was asked for in the last frame.</param>
    /// <param name="askedBefore">The same, a frame earlier (0 when it was not asked for).</param>
    public static float SizeToDraw(float drawn, float asked, float askedBefore, int band)
    {
        if (asked <= 0) return 0;
        var still = MathF.Abs(asked - askedBefore) <= asked * 1e-3f;
        if (drawn <= 0) return asked;
        if (drawn < asked * 0.999f) return still ? asked : BandTop(band);
        return still && MathF.Abs(drawn - asked) > asked * 0.005f ? asked : 0;
    }

    /// <summary>The half-octave a pixel size falls in; its top is <see cref="BandTop"/>.</summary>
    public static int BandOf(float pixels) => (int)MathF.Ceiling(MathF.Log2(pixels) * 2);

    public static float BandTop(int band) => MathF.Pow(2, band / 2f);

    void Render(Key key, Image image, float pixels)
    {
        var size = pixels / Zoom;
        var fracX = Frac(image.AskedX * Zoom);
        var fracY = Frac(image.AskedY * Zoom);
        var pad = (int)MathF.Ceiling(pixels * 0.25f) + 3;
        var width = (int)MathF.Ceiling(painter.Width(key.Runs, size) * Zoom + fracX) + 2 * pad;
        var height = (int)MathF.Ceiling(pixels + fracY) + 2 * pad;
        // A picture fits its text closely: every pixel of it is filled each frame.
        var texture = image.Target.Texture;
        if (image.Ready && (texture.Width < width || texture.Height < height || texture.Width > width * 1.25f || texture.Height > height * 1.25f))
            Unload(image);
        if (!image.Ready)
        {
            image.Target = Raylib.LoadRenderTexture(width, height);
            if (image.Target.Id == 0) return;
            Raylib.SetTextureFilter(image.Target.Texture, TextureFilter.Bilinear);
            image.Ready = true;
        }
        image.Pixels = pixels;
        image.FracX = fracX;
        image.FracY = fracY;
        image.Pad = pad;
        Raylib.BeginTextureMode(image.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Texts go into their pictures as into the frame's picture, so a text's picture holds colour
        // premultiplied by coverage and goes over premultiplied.
        PictureBlend.Coverage();
        // Laid out in canvas units as on the frame's picture, so outline widths come out the same.
        Raylib.BeginMode2D(new Camera2D { Zoom = Zoom });
        painter.DrawRuns(key.Runs, (pad + fracX) / Zoom, (pad + fracY) / Zoom, size, image.Color, 1, true, key.Sprites);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Shows the text's picture with its top-left at (x, y) in canvas units, or asks for one and returns
    /// false (the caller then draws the text itself).
    /// </summary>
    public bool TryDraw(List<TextRun> runs, float x, float y, float size, Engine.Core.Color color, float alpha, IReadOnlyList<string> sprites)
    {
        var pixels = size * Zoom;
        if (!Keeps(pixels)) return false;
        var key = new Key(runs, Rgb(color), sprites, BandOf(pixels));
        if (!images.TryGetValue(key, out var image))
        {
            if (!spare.TryPop(out image)) return false;
            image.Reset(color.WithAlpha(1));
            images[key] = image;
        }
        image.LastUsed = frame;
        if (pixels >= image.Asked)
        {
            image.Asked = pixels;
            image.AskedX = x;
            image.AskedY = y;
        }
        if (!image.Ready || image.Pixels < pixels * 0.999f) return false;

        var scale = pixels / image.Pixels;
        var left = x * Zoom - (image.Pad + image.FracX) * scale;
        var top = y * Zoom - (image.Pad + image.FracY) * scale;
        // Drawn at the size it was made: whole pixels land on whole pixels, so it shows exactly as drawn.
        if (MathF.Abs(scale - 1) < 1e-3f)
        {
            left = MathF.Round(left);
            top = MathF.Round(top);
        }
        var texture = image.Target.Texture;
        var where = new Rectangle(left / Zoom, top / Zoom, texture.Width * scale / Zoom, texture.Height * scale / Zoom);
        var fade = (byte)(Math.Clamp(color.a * alpha, 0, 1) * 255);
        PictureBlend.Premultiplied();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), where, Vector2.Zero, 0, new RColor(fade, fade, fade, fade));
        PictureBlend.Coverage();
        return true;
    }

    static float Frac(float v) => v - MathF.Floor(v);

    static uint Rgb(Engine.Core.Color c) =>
        (uint)(Math.Clamp(c.r, 0, 1) * 255) << 16 | (uint)(Math.Clamp(c.g, 0, 1) * 255) << 8 | (uint)(Math.Clamp(c.b, 0, 1) * 255);

    static void Unload(Image image)
    {
        if (image.Ready) Raylib.UnloadRenderTexture(image.Target);
        image.Ready = false;
    }

    public void Dispose()
    {
        foreach (var image in images.Values)
        {
            Unload(image);
            spare.Push(image);
        }
        images.Clear();
    }
}
