using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests;

/// <summary>The game-world matrix as the shader reads it: mirrored for raylib, colour in the spare row.</summary>
public class InstancePackingTests
{
    /// <summary>What the vertex shader does: drop the colour row, then model × point, as column vectors.</summary>
    static Vector3 ShaderWorld(in Matrix4x4 packed, Vector3 local)
    {
        var m = packed;
        m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
        return new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z + m.M14,
            m.M21 * local.X + m.M22 * local.Y + m.M23 * local.Z + m.M24,
            m.M31 * local.X + m.M32 * local.Y + m.M33 * local.Z + m.M34);
    }

    /// <summary>Horizontal position on screen (−1 left … 1 right) through a right-handed camera, as raylib draws.</summary>
    static float ScreenX(Vector3 raylibWorld, CameraView view)
    {
        var flip = new Vector3(-1, 1, 1);
        var eye = view.Position * flip;
        var target = (view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation)) * flip;
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation) * flip;
        var clip = Vector4.Transform(new Vector4(raylibWorld, 1),
            Matrix4x4.CreateLookAt(eye, target, up) * Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * MathF.PI / 180, 9f / 16f, 0.1f, 600));
        return clip.X / clip.W;
    }

    [Fact]
    public void Game_right_is_screen_right_and_local_axes_follow_the_object()
    {
        var view = CameraView.Default;
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0, 5);
        var packed = SceneShader.Pack(world, Engine.Core.Color.White, 0.5f);

        Assert.True(ScreenX(ShaderWorld(packed, Vector3.Zero), view) > 0.1f);
        var leftTwin = SceneShader.Pack(Matrix4x4.CreateTranslation(-3, 0, 5), Engine.Core.Color.White, 0.5f);
        Assert.True(ScreenX(ShaderWorld(leftTwin, Vector3.Zero), view) < -0.1f);

        // Every local point lands on the mirror image of where the game puts it.
        foreach (var local in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.2f, 0.5f) })
        {
            var game = Vector3.Transform(local, world);
            var drawn = ShaderWorld(packed, local);
            Assert.Equal(-game.X, drawn.X, 4);
            Assert.Equal(game.Y, drawn.Y, 4);
            Assert.Equal(game.Z, drawn.Z, 4);
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 0f)]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 1f)]
    [InlineData(1f, 1f, 1f, 0.5f, 0.3f)]
    [InlineData(0f, 0f, 0f, 0.1f, 0.99f)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 4f)]
    public void Colour_and_gloss_survive_the_spare_row(float r, float g, float b, float a, float gloss)
    {
        var packed = SceneShader.Pack(Matrix4x4.CreateTranslation(1, 2, 3), new Engine.Core.Color(r, g, b, a), gloss);

        // The vertex shader's decoding.
        var whole = MathF.Floor(packed.M44);
        Assert.Equal(Math.Clamp(a, 0, 1), whole / 255f, 2);
        Assert.Equal(Math.Clamp(gloss, 0, 1), Math.Clamp((packed.M44 - whole) / 0.99f, 0, 1), 2);
        Assert.Equal(new Vector3(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1)), new Vector3(packed.M41, packed.M42, packed.M43));

        // The one-by-one fallback gets the same colour and a clean matrix.
        var matrix = SceneShader.Unpack(packed, out var color);
        Assert.Equal((byte)MathF.Round(Math.Clamp(a, 0, 1) * 255), color.A);
        Assert.Equal((byte)(Math.Clamp(g, 0, 1) * 255), color.G);
        Assert.Equal(new Vector4(0, 0, 0, 1), new Vector4(matrix.M41, matrix.M42, matrix.M43, matrix.M44));
        Assert.Equal(new Vector3(-1, 2, 3), new Vector3(matrix.M14, matrix.M24, matrix.M34));
    }
}
