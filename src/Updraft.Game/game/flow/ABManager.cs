using QuilloSDK;

namespace Updraft.Game;

/// <summary>Holds the gameplay variant of this build's scene data.</summary>
public sealed class ABManager : Component
{
    public static ABManager? Instance { get; private set; }
    public AB_Version ab_Version;
    public bool useCustomABVersion;

    protected override void Awake()
    {
        Instance = this;
        versionLines ??= MakeVersionLines();
    }

    public AB_Version AB_Value
    {
        get
        {
            if (Quillo.IsReady) return ab_Version;
            Log.Error("ABMan not ready yet!");
            return AB_Version.OG;
        }
    }

    public AB_Version Gameplay_Version
    {
        get
        {
            AB_Version v;
            if (useCustomABVersion) v = ab_Version;
            else
            {
                v = AB_Value;
                ab_Version = v;
            }
            Log.Info(VersionLine(v));
            return ab_Version;
        }
    }

    // The version line is read on every pickup and gate: each value's line is formatted once, when the level wakes.
    static string[]? versionLines;

    static string FormatVersionLine(AB_Version v) => string.Format("Gameplay Version In Use: <color=cyan>{0}</color>", v);

    static string VersionLine(AB_Version v)
    {
        var lines = versionLines ??= MakeVersionLines();
        return (uint)v < (uint)lines.Length ? lines[(int)v] : FormatVersionLine(v);
    }

    static string[] MakeVersionLines()
    {
        var lines = new string[(int)Enum.GetValues<AB_Version>().Max() + 1];
        for (var i = 0; i < lines.Length; i++) lines[i] = FormatVersionLine((AB_Version)i);
        return lines;
    }

    [ResetOnBoot]
    static void Reset() => Instance = null;
}
