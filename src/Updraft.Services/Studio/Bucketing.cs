namespace Updraft.Services.Studio;

/// <summary>
/// Where an install falls in an experiment: FNV-1a 32-bit over the string's UTF-16 code units, hashed
/// twice so that seeds and ids that share a prefix do not land side by side. The same numbers come out
/// of the game (offline, from the last definitions it fetched), the service and any analyst's script.
/// </summary>
public static class Bucketing
{
    const uint OffsetBasis = 0x811C9DC5;
    const uint Prime = 0x01000193;

    public static uint Fnv1a32(string text)
    {
        var hash = OffsetBasis;
        foreach (var unit in text)
        {
            hash ^= unit;
            hash *= Prime;
        }
        return hash;
    }

    /// <summary>The install's place in [0, 1) for this seed, in steps of 1/10000.</summary>
    public static double Bucket(string seed, string installId)
    {
        var first = Fnv1a32(seed + installId);
        return Fnv1a32(first.ToString(System.Globalization.CultureInfo.InvariantCulture)) % 10000 / 10000.0;
    }
}
