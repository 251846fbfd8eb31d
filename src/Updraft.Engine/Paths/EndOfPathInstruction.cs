namespace Updraft.Engine.Paths;

/// <summary>What a lookup past either end of a path answers: start over, run back, or stay at the end.</summary>
public enum EndOfPathInstruction { Loop, Reverse, Stop }
