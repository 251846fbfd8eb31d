using Updraft.Engine.Content;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;
using Updraft.Engine.Transforms;

namespace Updraft.Engine.Conversion;

/// <summary>
/// Turns authored scene objects into entities: a scene's physics bodies when it loads, and a
/// template into an entity prototype that code instantiates.
/// </summary>
public static class GameObjectConversion
{
    /// <summary>True for objects that become entities: bodies, shapes and other authoring forms.</summary>
    public static bool IsConverted(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is PhysicsBodyAuthoring or PhysicsShapeAuthoring or IConvertToEntity) return true;
        return false;
    }

    /// <summary>Converts the template's root into a prototype entity (not simulated or drawn until instantiated).</summary>
    public static Entity ConvertHierarchy(Template template, World world, ConversionStore store)
    {
        var root = template.Build();
        var entity = Convert(root, world.EntityManager, store);
        world.EntityManager.AddComponent(entity, new Prefab());
        return entity;
    }

    /// <summary>Converts every converted object of a freshly built scene, in tree order.</summary>
    public static int ConvertScene(IEnumerable<SceneObject> roots, World world, ConversionStore store)
    {
        var count = 0;
        foreach (var root in roots) count += ConvertTree(root, world.EntityManager, store);
        return count;
    }

    static int ConvertTree(SceneObject o, EntityManager manager, ConversionStore store)
    {
        var count = 0;
        if (o.ActiveInHierarchy && IsConverted(o))
        {
            Convert(o, manager, store);
            count++;
        }
        foreach (var child in o.Children) count += ConvertTree(child, manager, store);
        return count;
    }

    /// <summary>One object to one entity: pose, mesh, body, and every authoring form's data.</summary>
    public static Entity Convert(SceneObject o, EntityManager manager, ConversionStore store)
    {
        var e = manager.CreateEntity();
        var t = o.Transform;
        manager.AddComponent(e, new Translation { Value = t.Position });
        manager.AddComponent(e, new Rotation { Value = t.Rotation });
        if (o.GetComponent<MeshRenderer>() is { } renderer)
        {
            // A uniformly scaled root gives the mesh its size; the entity's own scale then applies on top.
            var lossy = t.LossyScale;
            var uniform = lossy.X == lossy.Y && lossy.Y == lossy.Z;
            manager.AddComponent(e, new RenderMesh { Mesh = renderer.mesh, Color = renderer.material.DisplayColor.ToVector4(), Size = uniform ? lossy.X : 1f });
            manager.AddComponent(e, new NonUniformScale { Value = uniform ? System.Numerics.Vector3.One : lossy });
        }
        var shape = o.GetComponent<PhysicsShapeAuthoring>();
        var body = o.GetComponent<PhysicsBodyAuthoring>();
        if (shape != null)
        {
            var collider = shape.CreateCollider(store);
            manager.AddComponent(e, new PhysicsCollider { Value = collider });
            var motion = body?.motionType ?? BodyMotionType.Static;
            if (motion == BodyMotionType.Static) manager.AddComponent(e, new StaticBody());
            else
            {
                manager.AddComponent(e, motion == BodyMotionType.Dynamic ? PhysicsMass.CreateDynamic(collider, body!.mass) : PhysicsMass.CreateKinematic());
                manager.AddComponent(e, new PhysicsVelocity());
                if (motion == BodyMotionType.Dynamic) manager.AddComponent(e, new PhysicsGravityFactor { Value = body!.gravityFactor });
                if (motion == BodyMotionType.Kinematic && body!.placed) manager.AddComponent(e, new PlacedKinematic());
            }
        }
        var context = new ConversionContext(store, o);
        foreach (var c in o.Components)
            if (c is IConvertToEntity authoring) authoring.Convert(e, manager, context);
        return e;
    }
}
