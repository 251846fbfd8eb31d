using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Updraft.Engine.Physics.Spheres;
using Updraft.Engine.Triggers;

namespace Updraft.Engine.Physics;

/// <summary>
/// Turns overlaps that involve a trigger collider into trigger events instead of contacts. Runs on the
/// physics engine's worker threads; every other pair goes on to the engine's previous filter.
/// </summary>
sealed class TriggerFilter(INarrowPhaseFilter? previous, TriggerEventCollector collector) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (BallShape.BodyOf(shapeA)?.Tag is BodyLink a && BallShape.BodyOf(shapeB)?.Tag is BodyLink b && (a.IsTrigger || b.IsTrigger))
        {
            collector.Record(a.Entity, b.Entity);
            return false;
        }
        return previous?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}
