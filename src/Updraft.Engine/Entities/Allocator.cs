namespace Updraft.Engine.Entities;

/// <summary>How long a temporary collection is meant to live; every list is pooled, this only documents intent.</summary>
public enum Allocator
{
    Temp,
    TempJob,
    Persistent,
}
