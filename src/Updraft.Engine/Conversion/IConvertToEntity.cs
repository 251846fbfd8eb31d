using Updraft.Engine.Entities;

namespace Updraft.Engine.Conversion;

/// <summary>An authoring component: when its object is converted, it adds its data to the new entity.</summary>
public interface IConvertToEntity
{
    void Convert(Entity entity, EntityManager manager, ConversionContext context);
}
