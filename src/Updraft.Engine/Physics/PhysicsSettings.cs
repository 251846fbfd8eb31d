using JitterWorld = Jitter2.World;
using Updraft.Engine.Physics.Spheres;

namespace Updraft.Engine.Physics;

/// <summary>
/// The engine settings the game ships with, in one place so that the bench can step a bare engine the same way.
/// </summary>
public static class PhysicsSettings
{
    public static SphereContacts Apply(JitterWorld world)
    {
        // Balls meet balls and boxes almost only: those pairs get closed-form contacts instead of the general test.
        return SphereContacts.Install(world);
    }
}
