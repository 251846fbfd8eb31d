using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Tag of a ball the fan carries; the entities having it are the balls on the fan.</summary>
public struct BallOnFanData : IComponentData;
