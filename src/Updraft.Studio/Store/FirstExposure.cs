namespace Updraft.Studio.Store;

/// <summary>
/// The first time an install met a variant of an experiment under a seed; later exposures to the same
/// experiment and seed change nothing, so the install keeps that variant when the weights move.
/// <see cref="EventId"/> is the exposure event's: a resent event (already stored) adds no exposure.
/// </summary>
public readonly record struct FirstExposure(Guid EventId, string Experiment, string Seed, string InstallId, string Variant, DateTimeOffset ClientTime);
