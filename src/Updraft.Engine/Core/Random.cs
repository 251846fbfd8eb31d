namespace Updraft.Engine.Core;

/// <summary>
/// The engine's global random source. Seeded per boot, so a headless run repeats exactly.
/// </summary>
public static class Random
{
    static System.Random source = new(1);

    public static void InitState(int seed) => source = new System.Random(seed);

    /// <summary>A float over [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 steps reach max exactly.
        var t = source.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>An integer over [min, max), the upper end excluded; an empty range answers min.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>A float over [0, 1].</summary>
    public static float value => Range(0f, 1f);

    [ResetOnBoot]
    static void Reset() => InitState(1);
}
