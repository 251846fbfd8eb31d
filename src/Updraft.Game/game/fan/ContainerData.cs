namespace Updraft.Game;

/// <summary>A plain marker that scenes may carry on container objects.</summary>
public sealed class ContainerData : Component { }
