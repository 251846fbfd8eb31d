using System.Globalization;

namespace QuilloSDK;

/// <summary>One A/B setting: a text persisted under "AB_KEY_{title}", read as text, boolean, integer or float.</summary>
public sealed class HardAB
{
    public static string logColorCode = "3a1b13";
    public static LogLevel ActiveLogLevel = LogLevel.Critical;

    public ABtype type;
    public string key;
    public string data_key;
    public HardData<string> data;
    public bool isVolatile;

    // Device builds ignore the editor default: the stored or remote value is the setting's value.
    public HardAB(ABtype type, string key, string editorDefaultValue, bool isVolatile)
    {
        this.type = type;
        this.key = key;
        this.isVolatile = isVolatile;
        data_key = string.Format("AB_KEY_{0}", key);
        data = new HardData<string>(data_key, "");
    }

    public string GetKey() => key;

    /// <summary>Takes a value from the remote service: the first non-empty one sticks unless the setting is volatile.</summary>
    public void Assign_IfUnassigned(string abStringValue)
    {
        var old = data.value;
        if (string.IsNullOrEmpty(old) || isVolatile)
        {
            Log(LogLevel.Important, string.Format("[AB test] {0} key value set: {1} from {2}", key, abStringValue, old));
            data.value = abStringValue;
            return;
        }
        Log(LogLevel.All, string.Format("[AB test] {0} id has retrieved value: {1}", key, abStringValue));
    }

    public void ForceSetValue(string newValue) => data.value = newValue;

    public void GetValue(out string value)
    {
        value = data.value;
        if (string.IsNullOrEmpty(value)) Log(LogLevel.Important, string.Format("[AB test] {0} key's value has returned empty string", key));
    }

    public void GetValue(out bool value)
    {
        if (bool.TryParse(data.value, out value)) return;
        value = false;
        Unparsed("boolean", "False");
    }

    public void GetValue(out int value)
    {
        if (int.TryParse(data.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return;
        value = 0;
        Unparsed("integer", "0");
    }

    public void GetValue_float(out float value)
    {
        if (float.TryParse(data.value, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return;
        value = 0;
        Unparsed("float", "0");
    }

    /// <summary>An empty setting takes the zero of the asked kind; a text of another kind is reported and kept.</summary>
    void Unparsed(string kind, string zero)
    {
        if (string.IsNullOrEmpty(data.value))
        {
            data.value = zero;
            Log(LogLevel.Critical, string.Format("[AB test] {0} key value was defaulted to {1}", key, zero));
            return;
        }
        Updraft.Engine.Core.Log.Error(string.Format("{0} key was miscast as {1}! using {2} as result value...", key, kind, zero));
    }

    public void Log(LogLevel requiredLogLevel, string str)
    {
        if (ActiveLogLevel >= requiredLogLevel) StringDebug.Log(str, logColorCode);
    }

    [ResetOnBoot]
    static void Reset()
    {
        logColorCode = "3a1b13";
        ActiveLogLevel = LogLevel.Critical;
    }
}
