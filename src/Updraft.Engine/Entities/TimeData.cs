namespace Updraft.Engine.Entities;

/// <summary>The world's clock for the current update: the frame time and the time summed over all updates.</summary>
public readonly record struct TimeData(float DeltaTime, double ElapsedTime);
