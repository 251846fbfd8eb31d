using Updraft.Engine.Entities;
using Updraft.Engine.Triggers;

namespace Updraft.Engine.Physics;

public static class TriggerEventsJobExtensions
{
    /// <summary>
    /// Runs <paramref name="job"/> for every trigger event of <paramref name="simulation"/> as a single job on a
    /// worker thread, once <paramref name="dependsOn"/> has completed. <paramref name="world"/> must be the
    /// physics world the simulation stepped.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, Simulation simulation, PhysicsWorld world, JobHandle dependsOn = default)
        where T : struct, ITriggerEventsJob
    {
        if (simulation.World != world)
            throw new ArgumentException("The simulation did not step this physics world.", nameof(world));
        return new EventsJob<T> { Job = job, Events = simulation.TriggerEvents }.Schedule(dependsOn);
    }

    struct EventsJob<T> : IJob where T : struct, ITriggerEventsJob
    {
        public T Job;
        public TriggerEvents Events;

        public void Execute()
        {
            foreach (var triggerEvent in Events)
                Job.Execute(triggerEvent);
        }
    }
}
