using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Draws one frame: the 3D scene and the UI into the picture (laid out on the 1080×1920 canvas), then
/// the picture over the sky into the window.
/// </summary>
public sealed class Renderer : IDisposable
{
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
        smoothing = new EdgeSmoothing(CanvasWidth, CanvasHeight, skyTop, skyBottom);
        text = new TextPainter();
        ui = new UiPainter(text);
        scene = new ScenePainter(text);
    }

    public RenderStats Stats => scene.Stats;

    /// <summary>Content problems to show over the picture (--watch), or null.</summary>
    public IReadOnlyList<string>? Problems { get; set; }

    /// <summary>Shows only the UI of this object tree (a look-development stage's).</summary>
    public SceneObject? OnlyUiUnder { set => ui.OnlyUnder = value; }

    /// <summary>Draws only the 3D objects of this object tree.</summary>
    public SceneObject? OnlySceneUnder { set => scene.OnlyUnder = value; }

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
        RenderStages.Begin();
        text.Prepare(toPicture.Zoom);
        RenderStages.Mark("text");
        Raylib.BeginTextureMode(picture);
        PictureBlend.Coverage();
        // The picture starts empty and its alpha gathers coverage, so its colour is premultiplied: the last
        // pass lays it over the sky, which costs no full-screen fill of its own.
        if (smoothing.Valid) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        else DrawSky(toPicture);
        RenderStages.Mark("clear");
        scene.Draw(app, toPicture);
        Raylib.BeginMode2D(toPicture);
        ui.Draw(app);
        RenderStages.Mark("ui");
        if (Problems != null) ProblemOverlay.Draw(text.Font, Problems, Engine.UI.UIRect.LargeText);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        if (smoothed is { } target)
        {
            Raylib.BeginTextureMode(target);
            smoothing.Draw(picture.Texture, new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), true);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        // Only the letterbox bars need clearing: the picture covers the rest, and a full clear costs a pass.
        if (!Covers(where)) Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 36, 255));
        if (smoothed is { } done)
        {
            var source = new Rectangle(0, 0, done.Texture.Width, -done.Texture.Height);
            Raylib.DrawTexturePro(done.Texture, source, where, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        // At the window's size the smoothing is the one full-screen pass, straight into the window.
        else smoothing.Draw(picture.Texture, where, Covers(where));
        RenderStages.Mark("final");
        Raylib.EndDrawing();
        RenderStages.Mark("present");
    }

    static bool Covers(Rectangle where) =>
        where.X <= 0 && where.Y <= 0 && where.X + where.Width >= Raylib.GetScreenWidth() && where.Y + where.Height >= Raylib.GetScreenHeight();

    static void DrawSky(Camera2D toPicture)
    {
        Raylib.ClearBackground(skyBottom);
        Raylib.BeginMode2D(toPicture);
        Raylib.DrawRectangleGradientV(0, 0, CanvasWidth, CanvasHeight, skyTop, skyBottom);
        Raylib.EndMode2D();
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

    /// <summary>Saves the last picture as a PNG where asked (raylib's own call drops folders), as the window shows it.</summary>
    public void SaveScreenshot(string path)
    {
        if (smoothed is { } done) Save(done, path);
        else
        {
            // The picture at the window's size has no sky of its own: give it the window's last pass.
            var shown = LoadPicture(picture.Texture.Width, picture.Texture.Height);
            Raylib.BeginTextureMode(shown);
            smoothing.Draw(picture.Texture, new Rectangle(0, 0, shown.Texture.Width, shown.Texture.Height), true);
            Raylib.EndTextureMode();
            Save(shown, path);
            Raylib.UnloadRenderTexture(shown);
        }
    }

    static void Save(RenderTexture2D from, string path)
    {
        var image = Raylib.LoadImageFromTexture(from.Texture);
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
