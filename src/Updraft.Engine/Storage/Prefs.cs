
namespace Updraft.Engine.Storage;

/// <summary>
/// The app's stored preferences. As on a phone, reading a key as another kind than it was stored
/// answers the default.
/// </summary>
public static class Prefs
{
    static IPreferenceStore store = new MemoryPreferenceStore();

    public static IPreferenceStore Store => store;
    public static void Use(IPreferenceStore s) => store = s;

    public static bool HasKey(string key) => store.HasKey(key);

    /// <summary>
    /// An absent key reads as null and fails the pattern too; the kind is tested first because
    /// unboxing a float as int would throw.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        store.Read(key) is { kind: PrefKind.Int } e ? (int)e.value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        store.Read(key) is { kind: PrefKind.Float } e ? (float)e.value : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        store.Read(key) is { kind: PrefKind.String } e ? (string)e.value : defaultValue;

    public static void SetInt(string key, int value) => store.WriteInt(key, value);
    public static void SetFloat(string key, float value) => store.WriteFloat(key, value);
    /// <summary>
    /// Null is stored as "", so the key then exists and GetString returns "" instead of its
    /// default.
    /// </summary>
    public static void SetString(string key, string value) => store.Write(key, PrefKind.String, value ?? "");
    public static void DeleteKey(string key) => store.Delete(key);

    /// <summary>Stores a count that only play raises (a level reached): a larger one already stored, by another copy of the game, stays.</summary>
    public static void RaiseInt(string key, int value) => store.RaiseInt(key, value);

    /// <summary>Takes back this copy's own raise: stores <paramref name="value"/> only while the entry still holds <paramref name="expected"/>.</summary>
    public static void LowerInt(string key, int expected, int value) => store.LowerInt(key, expected, value);

    /// <summary>A level has ended: writes what waits and keeps the database's files small, off the frame.</summary>
    public static void Save() => store.Save();
}
