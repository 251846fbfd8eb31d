using JitterWorld = Jitter2.World;
using Updraft.Engine.Physics.Spheres;

namespace Updraft.Engine.Physics;

/// <summary>
/// The engine settings the game ships with, in one place so that the bench can step a bare engine the same way.
/// </summary>
public static class PhysicsSettings
{
    /// <summary>
    /// True (as shipped): a pair of balls keeps only the contact point just found. False keeps the engine's own
    /// handling, up to four points a pair, for the tools that compare the two.
    /// </summary>
    public static bool ThinBallPairs { get; set; } = true;

    public static SphereContacts Apply(JitterWorld world)
    {
        // Balls meet balls and boxes almost only: those pairs get closed-form contacts instead of the general test.
        return SphereContacts.Install(world);
    }
}
