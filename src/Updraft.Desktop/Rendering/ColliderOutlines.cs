using System.Numerics;
using Raylib_cs;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Desktop.Rendering;

/// <summary>The testers' collider view (F4): the outlines the physics publishes, drawn over everything so nothing hides them.</summary>
static class ColliderOutlines
{
    public static void Draw(Vector3 flip)
    {
        if (World.Default?.GetExistingSystem<PhysicsDebugDisplaySystem>() is not { } display || display.Lines.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var line in display.Lines)
        {
            var c = line.Color * 255f;
            Raylib.DrawLine3D(line.From * flip, line.To * flip, new Raylib_cs.Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
