using Raylib_cs;
using Updraft.Engine;

namespace Updraft.Desktop;

/// <summary>Draws one frame: the 3D scene and the UI into the 1080×1920 picture, then the picture into the window.</summary>
public sealed class Renderer : IDisposable
{
    // GL blend factors: colour blends as usual, but alpha only ever accumulates, so the picture stays opaque.
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;
    static readonly Raylib_cs.Color skyTop = new(172, 216, 255, 255), skyBottom = new(236, 224, 255, 255);

    readonly RenderTexture2D picture, smoothed;
    readonly EdgeSmoothing smoothing;
    readonly TextPainter text;
    readonly UiPainter ui;
    readonly ScenePainter scene;

    public Renderer()
    {
        picture = Raylib.LoadRenderTexture(1080, 1920);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        smoothed = Raylib.LoadRenderTexture(1080, 1920);
        Raylib.SetTextureFilter(smoothed.Texture, TextureFilter.Bilinear);
        smoothing = new EdgeSmoothing(1080, 1920);
        text = new TextPainter();
        ui = new UiPainter(text);
        scene = new ScenePainter(text);
    }

    public RenderStats Stats => scene.Stats;

    /// <summary>Content problems to show over the picture (--watch), or null.</summary>
    public IReadOnlyList<string>? Problems { get; set; }

    /// <summary>Shows only the UI of this object tree (see <see cref="DemoStage"/>).</summary>
    public SceneObject? OnlyUiUnder { set => ui.OnlyUnder = value; }

    public void Draw(App app, Rectangle where)
    {
        ShowState.Drive(app);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(skyBottom);
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangleGradientV(0, 0, 1080, 1920, skyTop, skyBottom);
        scene.Draw(app);
        ui.Draw(app);
        if (Problems != null) ProblemOverlay.Draw(text.Font, Problems);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(smoothed);
        smoothing.Draw(picture.Texture);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 36, 255));
        var source = new Rectangle(0, 0, smoothed.Texture.Width, -smoothed.Texture.Height);
        Raylib.DrawTexturePro(smoothed.Texture, source, where, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the last picture as a PNG where asked (raylib's own call drops folders).</summary>
    public void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromTexture(smoothed.Texture);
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
        Raylib.UnloadRenderTexture(smoothed);
    }
}
