/*
 * Supplies the gameplay variant through the instance that awoke last, either straight from the
 * field or by way of a check that the SDK is ready.
 */
using QuilloSDK;

namespace Updraft.Game;

/// <summary>Holds the gameplay variant of this build's scene data.</summary>
public sealed class ABManager : Component
{
    public static ABManager? Instance { get; private set; }
    public AB_Version ab_Version;
    public bool useCustomABVersion;

    protected override void Awake() => Instance = this;

    public AB_Version AB_Value
    {
        get
        {
            if (Quillo.IsReady) return ab_Version;
            Log.Error("ABMan not ready yet!");
            return AB_Version.OG;
        }
    }

    /// <summary>
    /// Reading this can write: without the custom flag, AB_Value's result, OG while the SDK isn't
    /// ready, is stored in ab_Version.
    /// </summary>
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
            Log.Info(string.Format("Gameplay Version In Use: <color=cyan>{0}</color>", v));
            return ab_Version;
        }
    }

    [ResetOnBoot]
    static void Reset() => Instance = null;
}
