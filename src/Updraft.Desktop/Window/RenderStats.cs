namespace Updraft.Desktop;

/// <summary>What the last frame's 3D pass cost: GPU draw calls, instances and triangles submitted.</summary>
public sealed class RenderStats
{
    public int DrawCalls, Instances;
    public long Triangles;

    public void Reset()
    {
        DrawCalls = Instances = 0;
        Triangles = 0;
    }

    public void Count(int instances, int trianglesEach)
    {
        DrawCalls++;
        Instances += instances;
        Triangles += (long)instances * trianglesEach;
    }
}
