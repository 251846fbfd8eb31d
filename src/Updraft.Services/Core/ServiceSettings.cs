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
        if (!File.Exists(path)) return new T();
        var shown = $"{Path.GetFileName(root)}/{AppSettings.Current.serviceSettingsFolder}/{fileName}";
        var problems = new List<string>();
        var settings = new T();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), JsonFields.Options);
            Fill(settings, doc.RootElement, problems);
        }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON (line {e.LineNumber + 1})");
        }
        if (problems.Count == 0 && settings is ICheckedSettings checkedSettings) checkedSettings.Check(problems);
        if (problems.Count == 0) return settings;
        Log.Error($"{shown}: {string.Join("; ", problems)}; using the default settings");
        return new T();
    }

    static void Fill(object target, JsonElement json, List<string> problems)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add("expected an object of settings");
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

    /// <summary>A duration setting: seconds, not negative.</summary>
    public static void Seconds(List<string> problems, string name, float value)
    {
        if (value < 0) problems.Add($"{name}: must not be negative, not {value.ToString(CultureInfo.InvariantCulture)}");
    }
}
