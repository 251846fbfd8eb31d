/*
 * Selects which geometry of a ColliderBlob holds data; a default blob reads as Sphere.
 */
namespace Updraft.Engine.Physics;

public enum ColliderType : byte
{
    Sphere,
    Box,
}
