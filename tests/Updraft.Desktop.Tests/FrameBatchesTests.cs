/*
 * Checks how a frame's draws are sorted into lists before they are painted, and which shader
 * program each way of shading gets. The FrameBatches tests follow the order a frame needs: Begin
 * empties the lists, Add and AddSpark fill them, and SortTransparent orders the see-through draws.
 * Begin is given the origin throughout, so the z of a draw placed on the z axis is its distance
 * from there. The other tests check the order in which opaque meshes are painted and the program
 * numbers that SceneShader.ProgramOf hands out.
 */
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests;

public class FrameBatchesTests
{
    /// <summary>
    /// The z also serves as a label for the draw: a packed matrix keeps it in M34, where the tests
    /// read it back.
    /// </summary>
    static Matrix4x4 At(float z) => Matrix4x4.CreateTranslation(0, 0, z);

    /// <summary>
    /// Of the seven draws, two go to lit spheres, one to glow spheres and three to the see-through
    /// list. Glass counts as see-through even with alpha 1, as the cube at 20 shows. The sphere at
    /// 4 has alpha 0 and turns up in no list.
    /// </summary>
    [Fact]
    public void Opaque_groups_by_mesh_and_mode_while_see_through_sorts_farthest_first()
    {
        var batches = new FrameBatches();
        batches.Begin(Vector3.Zero);
        batches.Add(MeshKind.Sphere, At(1), Engine.Core.Color.White);
        batches.Add(MeshKind.Sphere, At(2), Engine.Core.Color.White);
        batches.Add(MeshKind.Sphere, At(3), Engine.Core.Color.White, ShaderKind.Glow);
        batches.Add(MeshKind.Cube, At(5), new Engine.Core.Color(1, 1, 1, 0.3f), ShaderKind.Glass);
        batches.Add(MeshKind.Cube, At(20), new Engine.Core.Color(1, 1, 1, 1), ShaderKind.Glass);
        batches.Add(MeshKind.Sphere, At(9), new Engine.Core.Color(1, 0, 0, 0.5f));
        batches.Add(MeshKind.Sphere, At(4), new Engine.Core.Color(1, 0, 0, 0));
        // Has to come after the last Add and before the list is read. The draws went in at 5, 20
        // and 9 and must come out at 20, 9 and 5, so that nearer ones blend over those behind.
        batches.SortTransparent();

        Assert.Equal(2, batches.Opaque(MeshKind.Sphere, ShadeMode.Lit).Count);
        Assert.Equal(1, batches.Opaque(MeshKind.Sphere, ShadeMode.Glow).Count);
        Assert.Equal(0, batches.Opaque(MeshKind.Cube, ShadeMode.Lit).Count);
        var order = new List<(MeshKind, ShadeMode, float)>();
        foreach (var t in batches.TransparentItems) order.Add((t.Mesh, t.Mode, t.Packed.M34));
        Assert.Equal([(MeshKind.Cube, ShadeMode.Glass, 20f), (MeshKind.Sphere, ShadeMode.Lit, 9f), (MeshKind.Cube, ShadeMode.Glass, 5f)], order);

        // A new frame starts empty but keeps its buffers.
        var buffer = batches.Opaque(MeshKind.Sphere, ShadeMode.Lit).Items;
        batches.Begin(Vector3.Zero);
        Assert.Equal(0, batches.Opaque(MeshKind.Sphere, ShadeMode.Lit).Count);
        Assert.Equal(0, batches.TransparentCount);
        // The same buffer is used again, so Count and not the size of Items tells how many entries
        // belong to the current frame.
        Assert.Same(buffer, batches.Opaque(MeshKind.Sphere, ShadeMode.Lit).Items);
    }

    /// <summary>
    /// A solid spark goes to Sparks and not to the opaque glow spheres. At alpha 0.5 it joins the
    /// see-through list as a glow sphere instead, where it can be sorted among the other
    /// see-through draws.
    /// </summary>
    [Fact]
    public void Sparks_are_kept_apart_unless_see_through_and_a_new_frame_empties_them()
    {
        var batches = new FrameBatches();
        batches.Begin(Vector3.Zero);
        batches.AddSpark(At(1), Engine.Core.Color.White);
        batches.AddSpark(At(2), new Engine.Core.Color(1, 1, 1, 0.5f));

        Assert.Equal(1, batches.Sparks.Count);
        Assert.Equal(0, batches.Opaque(MeshKind.Sphere, ShadeMode.Glow).Count);
        var faded = Assert.Single(batches.TransparentItems.ToArray());
        Assert.Equal((MeshKind.Sphere, ShadeMode.Glow), (faded.Mesh, faded.Mode));

        batches.Begin(Vector3.Zero);
        Assert.Equal(0, batches.Sparks.Count);
    }

    [Fact]
    public void Lists_grow_past_their_first_size()
    {
        var batches = new FrameBatches();
        batches.Begin(Vector3.Zero);
        for (var i = 0; i < 10_000; i++) batches.Add(MeshKind.Sphere, At(i), Engine.Core.Color.White);
        var list = batches.Opaque(MeshKind.Sphere, ShadeMode.Lit);
        Assert.Equal(10_000, list.Count);
        // Checks that the last draw sits at its own index after the list has grown. A float holds
        // 9999 exactly, so no tolerance is needed.
        Assert.Equal(9_999f, list.Items[9_999].M34);
    }

    /// <summary>
    /// The cases bracket the limit without fixing it: a glass cube 0.16 thick is a slab, one 0.5
    /// thick is not. Being thin is not enough, as mesh and shader have to match too.
    /// </summary>
    [Theory]
    // A fan wall and a gate panel, upright or turned, are slabs; a glass box, a thin sphere and a thin
    // solid panel are not.
    [InlineData(MeshKind.Cube, 0.08f, 3.8f, 3.3f, 0f, ShaderKind.Glass, ShadeMode.GlassSlab)]
    [InlineData(MeshKind.Cube, 3.5f, 3.6f, 0.16f, 35f, ShaderKind.Glass, ShadeMode.GlassSlab)]
    [InlineData(MeshKind.Cube, 1f, 1f, 1f, 0f, ShaderKind.Glass, ShadeMode.Glass)]
    [InlineData(MeshKind.Cube, 2f, 2f, 0.5f, 0f, ShaderKind.Glass, ShadeMode.Glass)]
    [InlineData(MeshKind.Sphere, 3f, 3f, 0.1f, 0f, ShaderKind.Glass, ShadeMode.Glass)]
    [InlineData(MeshKind.Cube, 3.5f, 3.6f, 0.16f, 0f, ShaderKind.Lit, ShadeMode.Lit)]
    public void Thin_glass_boxes_are_drawn_as_slabs(MeshKind mesh, float x, float y, float z, float turn, ShaderKind shader, ShadeMode expected)
    {
        var batches = new FrameBatches();
        batches.Begin(Vector3.Zero);
        // Scale comes first, so the sizes lie along the box's own axes and the turn does not
        // change them. Scaling after the turn would skew the box.
        var world = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationY(turn * MathF.PI / 180) * At(5);
        batches.Add(mesh, world, new Engine.Core.Color(1, 1, 1, shader == ShaderKind.Glass ? 0.2f : 1), shader);

        // An opaque draw is not in this list, so Lit stands in for its mode here; the count
        // checked below is what proves it was not see-through.
        var mode = batches.TransparentCount == 1 ? batches.TransparentItems[0].Mode : ShadeMode.Lit;
        Assert.Equal(expected, mode);
        Assert.Equal(shader == ShaderKind.Glass ? 1 : 0, batches.TransparentCount);
    }

    [Fact]
    public void Opaque_meshes_are_drawn_every_kind_once_and_track_decals_after_the_track()
    {
        var order = ScenePainter.OpaqueOrder.ToArray();
        // Comparing both sides sorted means each MeshKind is there exactly once. A new kind left
        // out of OpaqueOrder fails here.
        Assert.Equal(Enum.GetValues<MeshKind>().Order(), order.Order());
        Assert.Equal(MeshKind.Sphere, order[0]);
        Assert.True(Array.IndexOf(order, MeshKind.Cube) < Array.IndexOf(order, MeshKind.Quad));
        Assert.True(Array.IndexOf(order, MeshKind.Cube) < Array.IndexOf(order, MeshKind.Disc));
    }
}

public class SceneProgramTests
{
    /// <summary>
    /// Such settings must give the same program number as the plain ones. Lit with edges and flat
    /// both on, for example, drops the edges but keeps flat.
    /// </summary>
    [Theory]
    // Edges only count for glass, flat faces only for the lit ways of shading.
    [InlineData(ShadeMode.Unlit, true, true, ShadeMode.Unlit, false, false)]
    [InlineData(ShadeMode.Glow, false, true, ShadeMode.Glow, false, false)]
    [InlineData(ShadeMode.Shadow, true, true, ShadeMode.Shadow, false, false)]
    [InlineData(ShadeMode.Lit, true, false, ShadeMode.Lit, false, false)]
    [InlineData(ShadeMode.Lit, true, true, ShadeMode.Lit, false, true)]
    public void Settings_that_do_not_count_for_a_mode_pick_its_plain_program(ShadeMode mode, bool edges, bool flat, ShadeMode plainMode, bool plainEdges, bool plainFlat) =>
        Assert.Equal(SceneShader.ProgramOf(plainMode, plainEdges, plainFlat), SceneShader.ProgramOf(mode, edges, flat));

    /// <summary>
    /// Tries 6 modes x 2 x 2 = 24 combinations, which must come down to 13 different programs.
    /// Fewer means two that differ share one; more means a setting that should not count makes its
    /// own.
    /// </summary>
    [Fact]
    public void Every_way_of_shading_that_counts_has_a_program_of_its_own()
    {
        var seen = new HashSet<int>();
        foreach (var mode in Enum.GetValues<ShadeMode>())
            foreach (var edges in new[] { false, true })
                foreach (var flat in new[] { false, true })
                {
                    var program = SceneShader.ProgramOf(mode, edges, flat);
                    // A negative number means no program. It is checked before being added, or it
                    // would count as one more entry in the set.
                    Assert.True(program >= 0, $"{mode} edges={edges} flat={flat} has no program");
                    seen.Add(program);
                }
        // Six modes; glass and glass slabs with edges; lit, glass and slabs flat, the last two with edges too.
        Assert.Equal(6 + 2 + 5, seen.Count);
    }
}
