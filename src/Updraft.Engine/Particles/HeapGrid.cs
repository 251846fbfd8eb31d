using System.Numerics;

namespace Updraft.Engine.Particles;

/// <summary>
/// A granular heap over the top face of a heap box: columns one particle wide, each landing
/// particle rolling to the lowest neighbouring column until no neighbour is a whole particle lower.
/// Cheap and stable for thousands of particles; the heap rises with the number poured.
/// </summary>
sealed class HeapGrid
{
    public readonly ParticleCollider Floor;
    readonly float cell, minX, minZ, floorTop;
    readonly int nx, nz;
    readonly float[] height;

    public float Top { get; private set; }
    public int Count { get; private set; }

    readonly Vector3 laidMin, laidMax;
    readonly float laidCell;

    public HeapGrid(ParticleCollider floor, Vector3 min, Vector3 max, float cell)
    {
        Floor = floor;
        (laidMin, laidMax, laidCell) = (min, max, cell);
        // Keep huge floors to a sane number of columns.
        cell = MathF.Max(cell, MathF.Sqrt((max.X - min.X) * (max.Z - min.Z) / 1_000_000f));
        this.cell = cell;
        minX = min.X;
        minZ = min.Z;
        floorTop = max.Y;
        nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        height = new float[nx * nz];
        Array.Fill(height, floorTop);
        Top = floorTop;
    }

    /// <summary>Laid out over this floor box with this cell size (so still right for it).</summary>
    public bool Fits(Vector3 min, Vector3 max, float cell) => min == laidMin && max == laidMax && cell == laidCell;

    /// <summary>Heap thickness above the floor's top face.</summary>
    public float Thickness => Top - floorTop;

    public float SurfaceAt(Vector3 p) => height[Index(p)];

    int Index(Vector3 p)
    {
        var x = Math.Clamp((int)((p.X - minX) / cell), 0, nx - 1);
        var z = Math.Clamp((int)((p.Z - minZ) / cell), 0, nz - 1);
        return z * nx + x;
    }

    /// <summary>Rolls a particle landing at <paramref name="p"/> down to its column and stacks it; returns its resting centre.</summary>
    public Vector3 Settle(Vector3 p, System.Random rng)
    {
        var i = Index(p);
        int x = i % nx, z = i / nx;
        for (var steps = 0; steps < nx + nz; steps++)
        {
            int bx = x, bz = z, ties = 0;
            var lowest = height[z * nx + x] - cell;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int cx = x + dx, cz = z + dz;
                    if ((dx | dz) == 0 || cx < 0 || cz < 0 || cx >= nx || cz >= nz) continue;
                    var h = height[cz * nx + cx];
                    if (h < lowest - 1e-5f) { lowest = h; bx = cx; bz = cz; ties = 1; }
                    // Among equally low neighbours pick at random so the heap grows round, not lopsided.
                    else if (ties > 0 && MathF.Abs(h - lowest) <= 1e-5f && rng.Next(++ties) == 0) { bx = cx; bz = cz; }
                }
            if (bx == x && bz == z) break;
            x = bx;
            z = bz;
        }
        var k = z * nx + x;
        var bottom = height[k];
        height[k] = bottom + cell;
        Top = MathF.Max(Top, height[k]);
        Count++;
        var jitter = cell * 0.25f;
        return new Vector3(minX + (x + 0.5f) * cell + (rng.NextSingle() * 2 - 1) * jitter, bottom + cell * 0.5f,
            minZ + (z + 0.5f) * cell + (rng.NextSingle() * 2 - 1) * jitter);
    }
}
