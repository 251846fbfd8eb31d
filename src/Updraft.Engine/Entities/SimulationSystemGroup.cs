namespace Updraft.Engine.Entities;

/// <summary>The world's main group, updated once per frame by <see cref="World.Update"/>.</summary>
[DisableAutoCreation]
public sealed class SimulationSystemGroup : ComponentSystemGroup;
