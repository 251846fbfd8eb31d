using Updraft.Engine.Entities;

namespace Updraft.Engine.Tests.Entities;

internal struct Health : IComponentData
{
    public int Value;
}

internal struct Speed : IComponentData
{
    public float Value;
}

internal struct Marked : IComponentData;

internal struct Visits : IComponentData
{
    public int Count;
}
