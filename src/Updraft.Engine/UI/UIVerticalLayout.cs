using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>Stacks the active children of its object from the top down, each centred, with a gap between them.</summary>
public sealed class UIVerticalLayout : Component
{
    public float spacing = 16f;
    public float paddingTop;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var y = paddingTop;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } rect) continue;
            rect.anchor = new Vector2(0.5f, 0);
            rect.pivot = new Vector2(0.5f, 0);
            rect.position = new Vector2(0, y);
            y += rect.size.Y * child.Transform.LocalScale.Y + spacing;
        }
    }
}
