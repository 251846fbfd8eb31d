namespace Updraft.Engine.Tweening;

/// <summary>How a looping tween runs its next play: from the start again, or back the way it came.</summary>
public enum LoopType { Restart, Yoyo }
