using Raylib_cs;

namespace Updraft.Desktop.Window;

/// <summary>Draws one frame: the 3D scene and the UI into the 1080×1920 picture, then the picture into the window.</summary>
public sealed class Renderer : IDisposable
{
    // GL blend factors: colour blends as usual, but alpha only ever accumulates, so the picture stays opaque.
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;
    static readonly Raylib_cs.Color skyTop = new(172, 216, 255, 255), skyBottom = new(236, 224, 255, 255);

    const int CanvasWidth = CanvasSize.Width, CanvasHeight = CanvasSize.Height;
    RenderTexture2D picture;
    RenderTexture2D? smoothed;
    readonly EdgeSmoothing smoothing;
    readonly TextPainter text;
    readonly UiPainter ui;
    readonly ScenePainter scene;

    public Renderer()
    {
        picture = LoadPicture(CanvasWidth, CanvasHeight);
        smoothing = new EdgeSmoothing(CanvasWidth, CanvasHeight);
        text = new TextPainter();
        ui = new UiPainter(text);
        scene = new ScenePainter(text);
    }

    public RenderStats Stats => scene.Stats;

    /// <summary>Content problems to show over the picture (--watch), or null.</summary>
    public IReadOnlyList<string>? Problems { get; set; }

    /// <summary>Shows only the UI of this object tree (see <see cref="DemoStage"/>).</summary>
    public SceneObject? OnlyUiUnder { set => ui.OnlyUnder = value; }

    /// <summary>
    /// Draws at the full 1080×1920 canvas whatever the window's size, as screenshots are saved; otherwise
    /// the picture is drawn at the window's own pixel size, which is most of the cost under a software GL.
    /// </summary>
    public bool FullCanvas { get; set; }

    public void Draw(App app, Rectangle where)
    {
        FitPicture(where);
        // Everything 2D is laid out on the 1080×1920 canvas and scaled to the picture's pixels.
        var toPicture = new Camera2D { Zoom = picture.Texture.Width / (float)CanvasWidth };
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(skyBottom);
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(toPicture);
        Raylib.DrawRectangleGradientV(0, 0, CanvasWidth, CanvasHeight, skyTop, skyBottom);
        Raylib.EndMode2D();
        scene.Draw(app, toPicture);
        Raylib.BeginMode2D(toPicture);
        ui.Draw(app);
        if (Problems != null) ProblemOverlay.Draw(text.Font, Problems);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        if (smoothed is { } target)
        {
            Raylib.BeginTextureMode(target);
            smoothing.Draw(picture.Texture, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height));
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 36, 255));
        if (smoothed is { } done)
        {
            var source = new Rectangle(0, 0, done.Texture.Width, -done.Texture.Height);
            Raylib.DrawTexturePro(done.Texture, source, where, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        // At the window's size the smoothing is the one full-screen pass, straight into the window.
        else smoothing.Draw(picture.Texture, where);
        Raylib.EndDrawing();
    }

    /// <summary>Keeps the picture at the size it is drawn at: the canvas, or the window's letterboxed picture.</summary>
    void FitPicture(Rectangle where)
    {
        var width = FullCanvas ? CanvasWidth : Math.Clamp((int)MathF.Round(where.Width), 1, CanvasWidth);
        var height = FullCanvas ? CanvasHeight : Math.Clamp((int)MathF.Round(where.Height), 1, CanvasHeight);
        if (picture.Texture.Width != width || picture.Texture.Height != height)
        {
            Raylib.UnloadRenderTexture(picture);
            picture = LoadPicture(width, height);
            smoothing.SetSourceSize(width, height);
        }
        if (FullCanvas && smoothed == null) smoothed = LoadPicture(CanvasWidth, CanvasHeight);
    }

    static RenderTexture2D LoadPicture(int width, int height)
    {
        var texture = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Saves the last picture as a PNG where asked (raylib's own call drops folders).</summary>
    public void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromTexture((smoothed ?? picture).Texture);
        Raylib.ImageFlipVertical(ref image);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        ui.Dispose();
        scene.Dispose();
        text.Dispose();
        smoothing.Dispose();
        Raylib.UnloadRenderTexture(picture);
        if (smoothed is { } target) Raylib.UnloadRenderTexture(target);
    }
}
