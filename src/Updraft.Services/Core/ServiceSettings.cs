using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Updraft.Engine;

namespace Updraft.Services;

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
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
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
        foreach (var p in json.EnumerateObject())
        {
            var field = target.GetType().GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null)
            {
                problems.Add($"{p.Name}: unknown setting");
                continue;
            }
            if (Convert(p.Value, field.FieldType, out var value)) field.SetValue(target, value);
            else problems.Add($"{p.Name}: expected {Describe(field.FieldType)}");
        }
    }

    static bool Convert(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (type == typeof(float) && v.ValueKind == JsonValueKind.Number) { value = v.GetSingle(); return float.IsFinite((float)value); }
        if (type == typeof(int) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = i; return true; }
        if (type == typeof(bool) && v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
        if (type == typeof(string) && v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
        if (type.IsEnum && v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var e) && Enum.IsDefined(type, e!)) { value = e; return true; }
        if (type == typeof(Dictionary<string, string>) && v.ValueKind == JsonValueKind.Object)
        {
            var map = new Dictionary<string, string>();
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                map[p.Name] = p.Value.GetString()!;
            }
            value = map;
            return true;
        }
        return false;
    }

    static string Describe(Type t) =>
        t == typeof(float) ? "a number" :
        t == typeof(int) ? "a whole number" :
        t == typeof(bool) ? "true or false" :
        t == typeof(string) ? "a text" :
        t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t)) :
        t == typeof(Dictionary<string, string>) ? "an object whose values are texts" : t.Name;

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
