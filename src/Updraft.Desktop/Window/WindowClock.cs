using Raylib_cs;

namespace Updraft.Desktop.Window;

/// <summary>Real time: each frame lasts what the last one took, within bounds (the first is a plain 1/60 s).</summary>
public sealed class WindowClock : IFrameClock
{
    public float FrameTime(int frame) => frame == 0 ? HeadlessHost.FrameTime : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
}
