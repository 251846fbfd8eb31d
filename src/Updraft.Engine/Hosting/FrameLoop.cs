using Updraft.Engine.Core;

namespace Updraft.Engine.Hosting;

/// <summary>How much time each frame advances: fixed steps, or what the host's clock measured.</summary>
public interface IFrameClock
{
    float FrameTime(int frame);
}

/// <summary>Fixed 1/60 s frames, whatever the machine's speed: frame N is always the same moment.</summary>
public sealed class FixedClock : IFrameClock
{
    public static readonly FixedClock Instance = new();

    public float FrameTime(int frame) => HeadlessHost.FrameTime;
}

/// <summary>Draws a frame once the runtime has updated it, before what it marked for destruction goes.</summary>
public interface IFrameDrawer
{
    void Draw(int frame);
}

/// <summary>When a run of frames ends, asked before each frame with the frames run so far.</summary>
public interface IStopRule
{
    bool Reached(int framesRun);
}

/// <summary>
/// The frame, for every host: the input of the frame, the runtime's update by the clock's time, the drawing,
/// then the frame's end; run until a stop rule holds. Hosts differ only in what they plug in (a clock, an
/// input source, a drawer, a stop rule, and what runs before and after a frame). Every frame is timed into
/// <see cref="Stats"/>.
/// </summary>
public sealed class FrameLoop(App app)
{
    readonly FrameBudget budget = new();

    public App App { get; } = app;
    public IFrameClock Clock { get; set; } = FixedClock.Instance;
    public IInputSource? Input { get; set; }
    public IFrameDrawer? Drawer { get; set; }

    /// <summary>Runs first in every frame (content reload, the window's own keys and placement).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Runs once a frame has ended and been timed (a bench's own measurements).</summary>
    public Action? AfterFrame { get; set; }

    public FrameStats Stats { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>One frame with the given input, or the source's, or none.</summary>
    public void Step(InputFrame? input = null)
    {
        Stats.BeginFrame();
        BeforeFrame?.Invoke();
        var frame = input ?? Input?.Next(Frame) ?? new InputFrame { ScreenWidth = CanvasSize.Width, ScreenHeight = CanvasSize.Height };
        if (frame.ScreenWidth == 0) { frame.ScreenWidth = CanvasSize.Width; frame.ScreenHeight = CanvasSize.Height; }
        App.RunFrame(Clock.FrameTime(Frame), frame);
        Drawer?.Draw(Frame);
        Frame++;
        App.EndFrame();
        Stats.EndFrame();
        AfterFrame?.Invoke();
    }

    /// <summary>Runs frames until <paramref name="stop"/> holds.</summary>
    public void Run(IStopRule stop)
    {
        while (!stop.Reached(Frame)) Step();
    }

    /// <summary>Runs <paramref name="frames"/> more frames.</summary>
    public void Run(int frames)
    {
        budget.End = (int)Math.Min((long)Frame + frames, int.MaxValue);
        Run(budget);
    }

    /// <summary>Runs until the condition holds or <paramref name="maxFrames"/> more frames have run. True when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        Run(new Until(condition, (int)Math.Min((long)Frame + maxFrames, int.MaxValue)));
        return condition();
    }

    sealed class FrameBudget : IStopRule
    {
        public int End;

        public bool Reached(int framesRun) => framesRun >= End;
    }

    sealed class Until(Func<bool> condition, int end) : IStopRule
    {
        public bool Reached(int framesRun) => condition() || framesRun >= end;
    }
}
