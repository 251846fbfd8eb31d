using QuilloSDK;

namespace Updraft.Game;

/// <summary>
/// Holds the gameplay variant: the A/B setting "gameplay_variant" once the SDK is ready and the
/// setting holds a variant's name, the scene's authored variant otherwise, and always the authored one
/// when <see cref="useCustomABVersion"/> is set.
/// </summary>
public sealed class ABManager : Component
{
    public static ABManager? Instance { get; private set; }
    public AB_Version ab_Version;
    public bool useCustomABVersion;
    // The scene's own variant, which holds while the A/B setting is silent.
    AB_Version authored;
    bool authoredKept;

    protected override void Awake()
    {
        Instance = this;
        versionLines ??= MakeVersionLines();
        KeepAuthored();
    }

    void KeepAuthored()
    {
        if (authoredKept) return;
        authored = ab_Version;
        authoredKept = true;
    }

    public AB_Version AB_Value
    {
        get
        {
            if (!Quillo.IsReady)
            {
                Log.Error("ABMan not ready yet!");
                return AB_Version.OG;
            }
            KeepAuthored();
            return FromSetting(out var v) ? v : authored;
        }
    }

    static readonly string[] variantNames = Enum.GetNames<AB_Version>();
    static readonly AB_Version[] variants = Enum.GetValues<AB_Version>();

    /// <summary>The A/B setting's variant, when it names one (OG, OnlyGate, NoGate, in any letter case).</summary>
    static bool FromSetting(out AB_Version v)
    {
        v = AB_Version.OG;
        if (ABValues.Text(ABtype.GameplayVariant) is not { } text) return false;
        for (var i = 0; i < variantNames.Length; i++)
            if (text.AsSpan().Trim().Equals(variantNames[i], StringComparison.OrdinalIgnoreCase))
            {
                v = variants[i];
                return true;
            }
        return false;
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
                if (Quillo.IsReady && FromSetting(out _)) ABValues.Used(ABtype.GameplayVariant);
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
