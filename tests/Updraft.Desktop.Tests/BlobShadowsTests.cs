/*
 * Checks where blob shadows land and how strong they are, without drawing. Shadows places them for
 * one caster over the given grounds and reads position and opacity back from the batch, so the
 * tests depend on how shadow instances are packed.
 */
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests;

public class BlobShadowsTests
{
    /// <summary>
    /// Centre and half size: the top lies at y = 0, x runs from -3 to 3 and z from 0 to 100.
    /// </summary>
    static readonly Bounds track = new(new Vector3(0, -0.2f, 50), new Vector3(3, 0.2f, 50));

    static List<(Vector3 centre, float opacity)> Shadows(Bounds caster, params Bounds[] grounds)
    {
        var batches = new FrameBatches();
        batches.Begin(Vector3.Zero);
        BlobShadows.Place([caster], [.. grounds], batches);
        var found = new List<(Vector3, float)>();
        for (var i = 0; i < batches.Shadows.Count; i++)
        {
            SceneShader.Unpack(batches.Shadows.Items[i], out var color);
            var m = batches.Shadows.Items[i];
            // The position sits in the fourth column with x mirrored, so negating it gives world x
            // again.
            found.Add((new Vector3(-m.M14, m.M24, m.M34), color.A / 255f));
        }
        return found;
    }

    /// <summary>
    /// Raises the centre by half, so bottom is the height of the underside.
    /// </summary>
    static Bounds Box(float x, float bottom, float z, float half = 0.5f) => new(new Vector3(x, bottom + half, z), new Vector3(half));

    [Fact]
    public void Shadow_lies_on_the_highest_surface_below_and_fades_with_height()
    {
        var standing = Shadows(Box(1, 0, 10), track);
        var (at, opacity) = Assert.Single(standing);
        Assert.Equal(1, at.X, 3);
        Assert.Equal(10, at.Z, 3);
        Assert.InRange(at.Y, 0.001f, 0.05f);

        var floating = Assert.Single(Shadows(Box(1, 2, 10), track));
        Assert.True(floating.opacity < opacity);
        Assert.Equal(at.Y, floating.centre.Y, 3);

        var platform = new Bounds(new Vector3(1, 0.5f, 10), new Vector3(1, 0.5f, 1));
        // The platform's top is at 1.0 and the shadow lies 0.02 above it, not on the track below.
        Assert.Equal(1.02f, Assert.Single(Shadows(Box(1, 1, 10), track, platform)).centre.Y, 3);
    }

    [Fact]
    public void No_shadow_over_nothing_or_under_a_roof_only()
    {
        // In turn: a box beside the track, a surface only overhead, and a box 40 up, too high to
        // leave a shadow.
        Assert.Empty(Shadows(Box(10, 0, 10), track));
        Assert.Empty(Shadows(Box(1, 0, 10), new Bounds(new Vector3(1, 3, 10), new Vector3(2, 0.1f, 2))));
        Assert.Empty(Shadows(Box(1, 40, 10), track));
    }
}
