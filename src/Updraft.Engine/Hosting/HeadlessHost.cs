using Updraft.Engine.Core;

namespace Updraft.Engine.Hosting;

/// <summary>Supplies the input of each frame: a scripted player, a bot, or nothing.</summary>
public interface IInputSource
{
    InputFrame Next(int frame);
}

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, every clock advanced by it, as fast as
/// the machine goes. Tests, the autoplay bot and the benchmarks use it.
/// </summary>
public sealed class HeadlessHost(App app)
{
    public const float FrameTime = 1f / 60f;
    public App App { get; } = app;
    public IInputSource? Input { get; set; }
    public int Frame { get; private set; }

    /// <summary>Runs one frame with the given input (or the source's, or none).</summary>
    public void Step(InputFrame? input = null)
    {
        var frame = input ?? Input?.Next(Frame) ?? new InputFrame { ScreenWidth = CanvasSize.Width, ScreenHeight = CanvasSize.Height };
        if (frame.ScreenWidth == 0) { frame.ScreenWidth = CanvasSize.Width; frame.ScreenHeight = CanvasSize.Height; }
        App.RunFrame(FrameTime, frame);
        App.EndFrame();
        Frame++;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs until the condition holds or the frame budget is spent. True when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));
}
