using Updraft.Engine.Core;

namespace Updraft.Engine.Hosting;

/// <summary>Supplies the input of each frame: a scripted player, a bot, or nothing.</summary>
public interface IInputSource
{
    InputFrame Next(int frame);
}

/// <summary>
/// The frame loop without a window: a fixed frame time, every clock advanced by it, as fast as the machine
/// goes, nothing drawn. Tests, the autoplay bot and the benchmarks use it.
/// </summary>
public sealed class HeadlessHost(App app)
{
    public const float FrameTime = 1f / 60f;

    public FrameLoop Loop { get; } = new(app);
    public App App => Loop.App;
    public IInputSource? Input { get => Loop.Input; set => Loop.Input = value; }
    public int Frame => Loop.Frame;

    /// <summary>Runs one frame with the given input (or the source's, or none).</summary>
    public void Step(InputFrame? input = null) => Loop.Step(input);

    public void Run(int frames) => Loop.Run(frames);

    /// <summary>Runs until the condition holds or the frame budget is spent. True when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => Loop.RunUntil(condition, maxFrames);

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));
}
