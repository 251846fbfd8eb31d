namespace Updraft.Engine.Core;

/// <summary>The portrait picture the game is laid out on, in pixels: the UI's reference canvas and the screen a headless run reports.</summary>
public static class CanvasSize
{
    public const int Width = 1080;
    public const int Height = 1920;
}
