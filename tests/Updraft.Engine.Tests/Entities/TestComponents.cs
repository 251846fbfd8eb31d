/*
 * Declares small component types for the entity tests: three hold one value, and Marked is a
 * fieldless tag.
 */
using Updraft.Engine.Entities;

namespace Updraft.Engine.Tests.Entities;

struct Health : IComponentData
{
    public int Value;
}

struct Speed : IComponentData
{
    public float Value;
}

struct Marked : IComponentData;

struct Visits : IComponentData
{
    public int Count;
}
