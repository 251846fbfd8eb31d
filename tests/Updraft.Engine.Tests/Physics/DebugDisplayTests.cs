/*
 * Checks that F4 switches the collider outlines on and off, by feeding key presses to the static
 * Input and reading the lines the display system holds after each frame.
 */
using System.Numerics;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Tests.Physics;

public sealed class DebugDisplayTests : IDisposable
{
    readonly PhysicsScene scene = new(typeof(PhysicsDebugDisplaySystem));

    PhysicsDebugDisplaySystem Display => scene.World.GetOrCreateSystem<PhysicsDebugDisplaySystem>();

    public void Dispose()
    {
        // Input is shared by the whole process, so keys left set would reach later tests.
        Input.Reset();
        scene.Dispose();
    }

    void Frame(params Key[] pressed)
    {
        Input.Set(new InputFrame { KeysPressed = [.. pressed] });
        scene.Run(1);
    }

    [Fact]
    public void F4_shows_the_outlines_of_the_colliders_and_hides_them_again()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        scene.Ball(new Vector3(0, 2, 0));

        Frame();
        Assert.True(Display.Lines.IsEmpty, "outlines before F4");

        Frame(Key.F4);
        // A box's twelve edges and a sphere's three diameters.
        Assert.Equal(15, Display.Lines.Length);
        // A frame without the key: the outlines must stay on until the next press.
        Frame();
        Assert.Equal(15, Display.Lines.Length);

        Frame(Key.F4);
        Assert.True(Display.Lines.IsEmpty, "outlines after the second F4");
    }
}
