using Raylib_cs;
using Updraft.Engine;

namespace Updraft.Desktop;

/// <summary>Draws one frame: the 3D scene and the UI into the 1080×1920 picture, then the picture into the window.</summary>
public sealed class Renderer : IDisposable
{
    readonly RenderTexture2D picture;
    readonly UiPainter ui;
    readonly ScenePainter scene;

    public Renderer()
    {
        picture = Raylib.LoadRenderTexture(1080, 1920);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        ui = new UiPainter();
        scene = new ScenePainter();
    }

    public void Draw(App app, Rectangle where)
    {
        ShowState.Drive(app);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Raylib_cs.Color(191, 227, 255, 255));
        Raylib.DrawRectangleGradientV(0, 0, 1080, 1920, new Raylib_cs.Color(178, 220, 255, 255), new Raylib_cs.Color(232, 222, 255, 255));
        scene.Draw(app);
        ui.Draw(app);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 36, 255));
        var source = new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height);
        Raylib.DrawTexturePro(picture.Texture, source, where, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the last picture as a PNG where asked (raylib's own call drops folders).</summary>
    public void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromTexture(picture.Texture);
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
        Raylib.UnloadRenderTexture(picture);
    }
}
