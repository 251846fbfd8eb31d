namespace Updraft.Engine.Tweening;

/// <summary>One authored key of an <see cref="AnimationCurve"/>: {"time": 0.5, "value": 1.2}.</summary>
public struct Keyframe(float time, float value)
{
    public float time = time;
    public float value = value;
}
