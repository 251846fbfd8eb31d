using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>Slides a hint (the finger) left and right to show that a drag steers.</summary>
public sealed class SwipeHint : Component
{
    public float amplitude = 150f;
    public float period = 1.5f;
    float baseX;
    UIRect? rect;

    protected override void Start()
    {
        rect = GetComponent<UIRect>();
        if (rect != null) baseX = rect.position.X;
    }

    protected override void Update()
    {
        if (rect == null || period <= 0) return;
        rect.position.X = baseX + amplitude * MathF.Sin(Time.GameTime * MathF.Tau / period);
    }
}
