/*
 * Pins the memory layout of the ball world's component structs: field names, types, byte offsets
 * and total size. The theory closes Describe over each listed type by reflection; Describe fills
 * one field at a time with a sample from Sample and looks for the bytes that changed. Renaming,
 * reordering or resizing a public field therefore fails the test until its row in Layouts is
 * changed too.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.BallWorld;

public sealed class ComponentLayoutTests
{
    /// <summary>Each component's fields as "name:kind@offset", in declaration order, and its size.</summary>
    public static TheoryData<Type, string, int> Layouts => new()
    {
        { typeof(BallData), "inverseMass:float@0 launched:bool@4 startingScale:float3@8", 20 },
        { typeof(BallOnFanData), "", 1 },
        { typeof(DestructibleData), "lifeTime:float@0", 4 },
        { typeof(LaunchData), "launched:bool@0 launchTime:float@4 timeSinceLaunch:float@8 scaleUpTime:float@12 randomScale:float@16 colliderRemoved:bool@20 colliderReattached:bool@21 physicsCollider:collider@24", 32 },
        { typeof(FanData), "inDir:float3@0 outDir:float3@12 id:int@24 pullForce:float@28 pushForce:float@32 on:bool@36", 40 },
        { typeof(PullFanData), "pullForce:float@0 inDir:float3@4", 16 },
        { typeof(BoxColliderData), "top:bool@0 bottom:bool@1 startingSize:float3@4 startingCenter:float3@16", 28 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Fields_have_the_exact_names_widths_and_order(Type type, string expected, int size)
    {
        // The type is known only at run time, so the generic method is closed by reflection; the
        // null target is because Describe is static.
        var layout = (string)typeof(ComponentLayoutTests).GetMethod(nameof(Describe), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, null)!;

        Assert.Equal(expected, layout);
        // Unsafe.SizeOf gives the managed size, padding included: LaunchData's last field starts
        // at 24 and takes 8 bytes, giving 32. A struct without fields still takes 1.
        Assert.Equal(size, (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!);
    }

    /// <summary>Finds each field's offset and width by filling it with a value whose every byte is non-zero.</summary>
    static string Describe<T>() where T : struct
    {
        var parts = new List<string>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Must stay boxed as object while SetValue runs, or the field would be set on a
            // temporary copy.
            object boxed = default(T);
            field.SetValue(boxed, Sample(field.FieldType, out var kind));
            var value = (T)boxed;
            var bytes = MemoryMarshal.AsBytes(new Span<T>(ref value));
            // All other bytes are zero from default, so the first and last non-zero bytes bound
            // the field.
            var first = bytes.IndexOfAnyExcept((byte)0);
            var width = bytes.LastIndexOfAnyExcept((byte)0) - first + 1;
            // Guards the method itself: a sample with a zero byte at either end would give a wrong
            // offset and too small a width.
            Assert.Equal(Width(kind), width);
            parts.Add($"{field.Name}:{kind}@{first}");
        }
        return string.Join(" ", parts);
    }

    static object Sample(Type type, out string kind)
    {
        // A value such as 1.0f (0x3F800000) would not do, as its zero bytes would hide part of the
        // field.
        const float everyByteSet = 1.1f; // bits 0x3F8CCCCD
        (var value, kind) = type switch
        {
            _ when type == typeof(float) => ((object)everyByteSet, "float"),
            _ when type == typeof(bool) => (true, "bool"),
            _ when type == typeof(int) => (0x01010101, "int"),
            _ when type == typeof(Vector3) => (new Vector3(everyByteSet), "float3"),
            _ when type == typeof(ColliderRef) => (ColliderWithEveryByteSet(), "collider"),
            _ => throw new InvalidOperationException($"No sample for {type}"),
        };
        return value;
    }

    static int Width(string kind) => kind switch
    {
        "bool" => 1,
        "float3" => 12,
        "collider" => 8,
        _ => 4,
    };

    static ColliderRef ColliderWithEveryByteSet()
    {
        var value = 0x0101010101010101L;
        // Reinterprets the eight bytes as a collider reference; it serves only as a byte pattern
        // and is not used as a collider.
        return Unsafe.As<long, ColliderRef>(ref value);
    }
}
