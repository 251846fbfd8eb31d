using System.Globalization;
using System.Text.Json;

namespace Updraft.Services.Core;

/// <summary>Settings of a stand-in that state their own limits.</summary>
public interface ICheckedSettings
{
    /// <summary>Adds one message per broken limit, field name first.</summary>
    void Check(List<string> problems);
}

/// <summary>
/// Reads a stand-in's settings file from the content's services folder into the public fields of
/// <typeparamref name="T"/>. A missing file means the defaults; a file that does not validate gets
/// one error line naming every problem, and the defaults, so the game still starts.
/// </summary>
public static class ServiceSettings
{
    public static T Load<T>(string fileName) where T : class, new()
    {
        var root = App.Current?.Content.Root;
        if (root == null) return new T();
        var path = Path.Combine(root, AppSettings.Current.serviceSettingsFolder, fileName);
        if (!Path.Exists(path)) return new T();
        var shown = $"{Path.GetFileName(root)}/{AppSettings.Current.serviceSettingsFolder}/{fileName}";
        var settings = Read<T>(path, out var problems);
        if (problems.Count == 0) return settings;
        Log.Error($"{shown}: {string.Join("; ", problems)}; using the default settings");
        return new T();
    }

    /// <summary>Reads and checks one settings file; each problem is one message, field name first.</summary>
    public static T Read<T>(string path, out List<string> problems) where T : class, new()
    {
        problems = [];
        var settings = new T();
        if (ContentFile.Read(path, out var problem) is not { } bytes)
        {
            problems.Add(problem);
            return settings;
        }
        if (ContentFile.Parse(bytes, out problem) is not { } json)
        {
            problems.Add(problem);
            return settings;
        }
        Fill(settings, json, problems);
        if (problems.Count == 0 && settings is ICheckedSettings checkedSettings) checkedSettings.Check(problems);
        return settings;
    }

    static void Fill(object target, JsonElement json, List<string> problems)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"(root): expected an object of settings, got {JsonFields.Kind(json)}");
            return;
        }
        foreach (var (p, field) in JsonFields.Of(target.GetType(), json))
        {
            if (field == null) problems.Add($"{p.Name}: {JsonFields.UnknownSetting}");
            else if (JsonFields.TryRead(p.Value, field.FieldType, out var value, out var expected)) field.SetValue(target, value);
            else problems.Add($"{p.Name}: expected {expected}");
        }
    }

    /// <summary>A probability setting: a number from 0 to 1.</summary>
    public static void Share(List<string> problems, string name, float value)
    {
        if (value is < 0 or > 1) problems.Add($"{name}: must be between 0 and 1, not {value.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// A duration setting: seconds, not negative, and at most a minute, since the start-up or an ad
    /// waits that long: a slip of the keyboard (1e9) would otherwise hold the game for good.
    /// </summary>
    public static void Seconds(List<string> problems, string name, float value)
    {
        if (value < 0) problems.Add($"{name}: must not be negative, not {value.ToString(CultureInfo.InvariantCulture)}");
        else if (value > MaxSeconds) problems.Add($"{name}: must be at most {MaxSeconds} seconds, not {value.ToString(CultureInfo.InvariantCulture)}");
    }

    public const float MaxSeconds = 60f;
}
