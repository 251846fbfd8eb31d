namespace QuilloSDK;

/// <summary>The SDK's log lines, optionally coloured with rich-text markup.</summary>
public static class StringDebug
{
    public static void Log(string str) => Updraft.Engine.Core.Log.Info(str);

    public static void Log(string str, string hexColorCode) => Updraft.Engine.Core.Log.Info(string.Format("<color=#{0}>{1}</color>", hexColorCode, str));
}
