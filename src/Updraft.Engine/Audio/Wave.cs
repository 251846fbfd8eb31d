/*
 * Picks the curve Synth.Tone computes from its phase; Square becomes a clipped sine.
 */
namespace Updraft.Engine.Audio;

public enum Wave { Sine, Triangle, Square }
