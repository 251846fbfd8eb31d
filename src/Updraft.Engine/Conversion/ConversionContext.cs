using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Conversion;

/// <summary>What a conversion step needs besides the entity: the store that owns the collider data made.</summary>
public sealed class ConversionContext(ConversionStore store, SceneObject source)
{
    public ConversionStore Store { get; } = store;
    public SceneObject Source { get; } = source;
}
