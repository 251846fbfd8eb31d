/*
 * Mirrors a single in-memory value into Prefs under a key, in a format picked from T. The
 * constructor starts from the initial value, lets a stored one replace it, then saves the outcome
 * so the entry exists from then on. Reads are answered from memory, and setting value saves at
 * once. Each T has its own key list, which ResetAllHardData walks to delete that kind's stored
 * entries.
 */
using System.Globalization;

namespace QuilloSDK;

/// <summary>Every key list of every <see cref="HardData{T}"/> kind, so a new boot can start them empty.</summary>
static class HardDataKeys
{
    /// <summary>
    /// Static fields of a generic class exist once per T, so this non-generic holder is what lets
    /// one reset reach all the lists.
    /// </summary>
    internal static readonly List<List<string>> All = new();

    [ResetOnBoot]
    static void Reset()
    {
        // Emptied rather than dropped, because each kind's keyList field still points at its list.
        foreach (var list in All) list.Clear();
    }
}

/// <summary>A typed value kept in memory and written through to the stored preferences on every change.</summary>
public sealed class HardData<T>
{
    public enum SettingTypes
    {
        _bool = 0,
        _int = 1,
        _float = 2,
        _string = 3,
        _dateTime = 4,
        _UNDEFINEDTYPE = 5,
    }

    readonly string savedKey;
    T localValue;
    readonly SettingTypes type;
    static List<string>? keyList;

    static List<string> KeyList
    {
        get
        {
            if (keyList == null)
            {
                keyList = new List<string>();
                HardDataKeys.All.Add(keyList);
            }
            return keyList;
        }
    }

    public HardData(string key, T initValue)
    {
        type = TypeOf();
        if (type == SettingTypes._UNDEFINEDTYPE) Log.Error("Undefined setting type!!!");
        savedKey = key;
        // A duplicate within the same T only earns a warning: both objects share one stored entry
        // but keep separate values in memory, and the last save stays.
        if (KeyList.Contains(savedKey)) Log.Warning(string.Format("Duplicate keys: {0}!", savedKey));
        KeyList.Add(savedKey);
        // Must precede loading, which leaves localValue alone when nothing is stored.
        localValue = initValue;
        loadFromPref();
        saveToPref();
    }

    /// <summary>
    /// Matches exact types only, so an enum or a long counts as undefined and is held in memory
    /// without being stored.
    /// </summary>
    static SettingTypes TypeOf()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return SettingTypes._bool;
        if (t == typeof(int)) return SettingTypes._int;
        if (t == typeof(float)) return SettingTypes._float;
        if (t == typeof(string)) return SettingTypes._string;
        if (t == typeof(DateTime)) return SettingTypes._dateTime;
        return SettingTypes._UNDEFINEDTYPE;
    }

    public T value
    {
        get => localValue;
        set
        {
            localValue = value;
            saveToPref();
        }
    }

    public string GetKey() => savedKey;

    public static implicit operator T(HardData<T> data) => data.value;

    internal void saveToPref()
    {
        object? v = localValue;
        switch (type)
        {
            case SettingTypes._bool: Prefs.SetInt(savedKey, (bool)v! ? 1 : 0); break;
            case SettingTypes._int: Prefs.SetInt(savedKey, (int)v!); break;
            case SettingTypes._float: Prefs.SetFloat(savedKey, (float)v!); break;
            case SettingTypes._string: Prefs.SetString(savedKey, (string?)v ?? ""); break;
            // Ticks are a 64-bit count, too wide for SetInt, so they are stored as invariant text
            // that loadFromPref parses back.
            case SettingTypes._dateTime: Prefs.SetString(savedKey, ((DateTime)v!).Ticks.ToString(CultureInfo.InvariantCulture)); break;
            default: Log.Error("Pref saving not defined for this type"); break;
        }
    }

    internal void loadFromPref()
    {
        if (!Prefs.HasKey(savedKey)) return;
        object read;
        switch (type)
        {
            case SettingTypes._bool: read = Prefs.GetInt(savedKey) != 0; break;
            case SettingTypes._int: read = Prefs.GetInt(savedKey); break;
            case SettingTypes._float: read = Prefs.GetFloat(savedKey); break;
            case SettingTypes._string: read = Prefs.GetString(savedKey); break;
            case SettingTypes._dateTime: read = new DateTime(long.Parse(Prefs.GetString(savedKey), CultureInfo.InvariantCulture)); break;
            default: Log.Error("Pref loading not defined for this type"); return;
        }
        // Unboxing needs the exact type, which holds because type was derived from T.
        localValue = (T)read;
    }

    /// <summary>
    /// Touches stored entries only. A live object keeps its value in memory, and its next save
    /// writes the entry again.
    /// </summary>
    public static void ResetAllHardData()
    {
        foreach (var key in KeyList) Prefs.DeleteKey(key);
    }
}
