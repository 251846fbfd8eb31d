using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>The frame loop's drawing in a window: the renderer's picture where the window shows it, the content's problems over it.</summary>
public sealed class PictureDrawer(App app, Renderer renderer, Func<Rectangle> picture, Func<IReadOnlyList<string>?>? problems = null) : IFrameDrawer
{
    public Renderer Renderer => renderer;

    public void Draw(int frame)
    {
        renderer.Problems = problems?.Invoke();
        renderer.Draw(app, picture());
    }
}
