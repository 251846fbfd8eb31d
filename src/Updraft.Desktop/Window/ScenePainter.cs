/*
 * Draws every MeshRenderer in the app's runtime as a plain raylib shape, seen from the current
 * CameraView. Camera and model matrices go through the same x mirror, so they must change
 * together.
 */
using System.Numerics;
using Raylib_cs;
using Updraft.Engine;

namespace Updraft.Desktop;

/// <summary>Draws the scene's mesh renderers from the live camera.</summary>
public sealed class ScenePainter : IDisposable
{
    public void Draw(App app)
    {
        var renderers = app.Runtime.FindAll<MeshRenderer>().ToList();
        if (renderers.Count == 0) return;
        var view = CameraView.Current;
        // The game's world is left-handed (x right, y up, z forward); mirror x for raylib's right-handed one.
        var flip = new Vector3(-1, 1, 1);
        var camera = new Camera3D
        {
            Position = view.Position * flip,
            Target = (view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation)) * flip,
            Up = Vector3.Transform(Vector3.UnitY, view.Rotation) * flip,
            FovY = view.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        // Mirroring one axis reverses triangle winding, so culling would drop the faces turned to
        // the camera.
        Rlgl.DisableBackfaceCulling();
        foreach (var r in renderers)
        {
            // Numerics multiplies row vectors, so the mirror applies after the world transform:
            // world x 3 becomes -3.
            var m = r.Transform.LocalToWorld * Matrix4x4.CreateScale(flip);
            var c = r.material.DisplayColor;
            var color = new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));
            Rlgl.PushMatrix();
            // Transposing moves the translation from the last row to the last column, where raylib
            // expects it.
            Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
            // Each shape is one unit across and centred on the origin, so the transform's scale is
            // its size.
            switch (r.mesh)
            {
                case MeshKind.Sphere: Raylib.DrawSphere(Vector3.Zero, 0.5f, color); break;
                case MeshKind.Cylinder: Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, 24, color); break;
                default: Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color); break;
            }
            Rlgl.PopMatrix();
        }
        Raylib.EndMode3D();
    }

    public void Dispose() { }
}
