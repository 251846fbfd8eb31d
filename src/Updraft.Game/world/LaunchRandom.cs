namespace Updraft.Game.BallWorld;

/// <summary>
/// The launch's deterministic generator: a per-index seed hash and a xorshift state, so a
/// ball's draws depend only on its index.
/// </summary>
public struct LaunchRandom
{
    public uint state;

    public LaunchRandom(uint k)
    {
        var x = k + 62u;
        var h = ((x ^ (x >> 16)) ^ 61u) * 9u;
        h ^= h >> 4;
        h *= 0x27D4EB2Du;
        h ^= h >> 15;
        state = h;
        Step();
    }

    public void Step()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
    }

    /// <summary>A float in [0, 1) from the state's upper bits; then the state moves on.</summary>
    public float NextFloat()
    {
        var f = BitConverter.UInt32BitsToSingle(0x3F800000u | (state >> 9)) - 1f;
        Step();
        return f;
    }
}
