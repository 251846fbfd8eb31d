namespace Updraft.Desktop.Rendering;

/// <summary>What the last frame's 3D pass cost: GPU draw calls, instances and triangles submitted.</summary>
public sealed class RenderStats
{
    public int DrawCalls, Instances;
    public long Triangles;
    /// <summary>Time spent gathering and packing instances on the CPU, and managed bytes the 3D pass allocated.</summary>
    public double CollectMs;
    public long AllocatedBytes;

    public void Reset()
    {
        DrawCalls = Instances = 0;
        Triangles = AllocatedBytes = 0;
        CollectMs = 0;
    }

    public RenderStats Copy() => (RenderStats)MemberwiseClone();

    public void Count(int instances, int trianglesEach)
    {
        DrawCalls++;
        Instances += instances;
        Triangles += (long)instances * trianglesEach;
    }
}
