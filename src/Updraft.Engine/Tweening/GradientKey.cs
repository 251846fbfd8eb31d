using Updraft.Engine.Core;

namespace Updraft.Engine.Tweening;

/// <summary>One colour of a <see cref="Gradient"/>: {"time": 0.5, "color": "#ffcc00"}.</summary>
public struct GradientKey(float time, Color color)
{
    public float time = time;
    public Color color = color;
}
